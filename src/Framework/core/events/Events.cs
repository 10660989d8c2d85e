/*
 * Delivers payload objects to listeners picked by type. AddListener wraps each typed delegate in
 * an InternalDelegate, so chains for different payloads fit one dictionary, and delegateLookup
 * keeps the wrapper because RemoveListener needs that same object to take it out of the chain.
 * Raise runs the chain synchronously.
 */
namespace Framework.Core;

/// <summary>A bus keyed by payload type; each listener is registered once.</summary>
public class Events
{
    public delegate void EventDelegate<T>(T e) where T : GameEvent;

    public delegate void InternalDelegate(GameEvent e);

    private static Events? s_Instance;

    private readonly Dictionary<Type, InternalDelegate> delegates = new();
    private readonly Dictionary<Delegate, InternalDelegate> delegateLookup = new();

    public static Events Instance => s_Instance ??= new Events();

    public void AddListener<T>(EventDelegate<T> del) where T : GameEvent
    {
        if (delegateLookup.ContainsKey(del)) return;
        InternalDelegate wrapper = e => del((T)e);
        delegateLookup[del] = wrapper;
        delegates[typeof(T)] = delegates.TryGetValue(typeof(T), out var chain) ? chain + wrapper : wrapper;
    }

    public void RemoveListener<T>(EventDelegate<T> del) where T : GameEvent
    {
        if (!delegateLookup.TryGetValue(del, out var wrapper)) return;
        if (delegates.TryGetValue(typeof(T), out var chain))
        {
            var rest = chain - wrapper;
            if (rest is null) delegates.Remove(typeof(T));
            else delegates[typeof(T)] = rest;
        }
        delegateLookup.Remove(del);
    }

    public void Raise<T>(T e) where T : GameEvent
    {
        // The key is the compile-time T, not the object's own type: a derived payload raised as
        // GameEvent reaches the GameEvent listeners.
        if (delegates.TryGetValue(typeof(T), out var chain)) chain(e);
    }
}
