namespace Draxle.Event;

/// <summary>Listener of an <see cref="EventManager"/> event with one argument.</summary>
public delegate void EventHandler<T1>(T1 arg1);
