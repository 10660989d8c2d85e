namespace Draxle.Event;

/// <summary>Listener of an <see cref="EventManager"/> event with two arguments.</summary>
public delegate void EventHandler<T1, T2>(T1 arg1, T2 arg2);
