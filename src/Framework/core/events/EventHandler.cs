namespace Draxle.Event;

/// <summary>Listener of an <see cref="EventManager"/> event without arguments.</summary>
public delegate void EventHandler();
