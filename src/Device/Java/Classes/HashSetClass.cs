/*
 * Holds a fixed array of items behind a few read methods of java.util.Set; no Java constructor or
 * add is registered, so sets come from New.
 */
namespace HostDevice.Java.Classes;

/// <summary>java.util.HashSet, as a map's key set comes back.</summary>
public sealed class HashSetClass : JavaClass
{
    public const string JavaName = "java.util.HashSet";

    public HashSetClass()
        : base(JavaName, "java.lang.Object", "java.util.Set")
    {
        Method<JavaSet>("size", "()I", (self, _) => self.Items.Length);
        Method<JavaSet>("isEmpty", "()Z", (self, _) => self.Items.Length == 0);
        // Hands out a copy, so writing to the returned array leaves the set alone.
        Method<JavaSet>("toArray", "()[Ljava/lang/Object;", (self, _) => self.Items.ToArray());
    }

    /// <summary>
    /// Duplicates are not removed here; a map's keys are already distinct.
    /// </summary>
    public JavaSet New(IEnumerable<object> items) => new(this, items.ToArray());
}

/// <summary>An object of <see cref="HashSetClass"/>.</summary>
public sealed class JavaSet(JavaClass javaClass, object[] items) : JavaInstance(javaClass)
{
    public object[] Items { get; } = items;
}
