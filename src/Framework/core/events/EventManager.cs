/*
 * Lets code signal by number without the sender knowing its listeners. The typed AddListener and
 * RemoveListener overloads funnel into Add and Remove, which grow or shrink multicast delegates in
 * one static dictionary; the Dispatcher overloads call a chain synchronously on the caller's
 * thread. The dictionary takes no lock and holds its listeners strongly until they are removed.
 */
namespace Draxle.Event;

/// <summary>
/// A bus keyed by event id. Every id carries one chain of one handler type; a dispatch whose arguments do not
/// match that type is skipped.
/// </summary>
public static class EventManager
{
    private static readonly Dictionary<int, Delegate> eventDict = new();

    public static void AddListener(int eventId, EventHandler handler) => Add(eventId, handler);

    public static void AddListener<T1>(int eventId, EventHandler<T1> handler) => Add(eventId, handler);

    public static void AddListener<T1, T2>(int eventId, EventHandler<T1, T2> handler) => Add(eventId, handler);

    public static void RemoveListener(int eventId, EventHandler handler) => Remove(eventId, handler);

    public static void RemoveListener<T1>(int eventId, EventHandler<T1> handler) => Remove(eventId, handler);

    public static void RemoveListener<T1, T2>(int eventId, EventHandler<T1, T2> handler) => Remove(eventId, handler);

    public static void Dispatcher(int eventId)
    {
        if (eventDict.TryGetValue(eventId, out var chain) && chain is EventHandler h) h();
    }

    public static void Dispatcher<T1>(int eventId, T1 arg1)
    {
        // The match is on the exact generic type: listeners taking object are skipped when a
        // string is dispatched as T1.
        if (eventDict.TryGetValue(eventId, out var chain) && chain is EventHandler<T1> h) h(arg1);
    }

    public static void Dispatcher<T1, T2>(int eventId, T1 arg1, T2 arg2)
    {
        if (eventDict.TryGetValue(eventId, out var chain) && chain is EventHandler<T1, T2> h) h(arg1, arg2);
    }

    private static void Add(int eventId, Delegate? handler)
    {
        if (handler is null) return;
        if (eventDict.TryGetValue(eventId, out var chain))
        {
            // The first listener fixes the id's handler type until the chain is empty again.
            if (chain.GetType() != handler.GetType())
                throw new ArgumentException(
                    $"event {eventId}: cannot add a {handler.GetType()} listener to a chain of {chain.GetType()}", nameof(handler));
            eventDict[eventId] = Delegate.Combine(chain, handler);
        }
        else
        {
            eventDict[eventId] = handler;
        }
    }

    private static void Remove(int eventId, Delegate? handler)
    {
        if (handler is null || !eventDict.TryGetValue(eventId, out var chain)) return;
        if (chain.GetType() != handler.GetType()) return;
        // Takes out one occurrence, so a handler added twice needs two removals. Chains are
        // immutable: a dispatch already under way still calls the removed handler.
        var rest = Delegate.Remove(chain, handler);
        if (rest is null) eventDict.Remove(eventId);
        else eventDict[eventId] = rest;
    }
}
