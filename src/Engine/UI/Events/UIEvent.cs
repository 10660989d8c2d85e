/*
 * Runs listeners without arguments from the base's snapshot, each inside Guard; the cast holds
 * because AddListener accepts only Action.
 */
namespace HostEngine.UI;

/// <summary>An event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => Add(call);

    public void RemoveListener(Action call) => Remove(call);

    public void Invoke()
    {
        foreach (var d in Snapshot())
        {
            var call = (Action)d;
            Guard(call);
        }
    }
}
