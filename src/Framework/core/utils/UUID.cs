/*
 * Adds the next Random value to the object's identity hash, so repeated GetHashCode calls on one
 * instance give differing numbers.
 */
namespace Framework.Core;

/// <summary>The random source behind <see cref="Utils.GetSafeUID"/>.</summary>
public class UUID
{
    private Random? ro;

    private Random Source => ro ??= new Random((int)(DateTime.Now.Ticks >> 32));

    public override int GetHashCode()
    {
        // Covers both the lazy creation and Next, since Random instances are not thread-safe.
        lock (this)
        {
            return unchecked(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) + Source.Next());
        }
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
