/*
 * Runs two-argument listeners from the base's snapshot; the lambda binds both arguments because
 * Guard takes only a parameterless Action.
 */
namespace HostEngine.UI;

/// <summary>An event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase
{
    public void AddListener(Action<T0, T1> call) => Add(call);

    public void RemoveListener(Action<T0, T1> call) => Remove(call);

    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var d in Snapshot())
        {
            var call = (Action<T0, T1>)d;
            Guard(() => call(arg0, arg1));
        }
    }
}
