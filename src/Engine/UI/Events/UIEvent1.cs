namespace HostEngine.UI;

/// <summary>An event with one argument (a toggle's new state, a slider's new value).</summary>
public class UIEvent<T0> : UIEventBase
{
    public void AddListener(Action<T0> call) => Add(call);

    public void RemoveListener(Action<T0> call) => Remove(call);

    public void Invoke(T0 arg0)
    {
        foreach (var d in Snapshot())
        {
            var call = (Action<T0>)d;
            Guard(() => call(arg0));
        }
    }
}
