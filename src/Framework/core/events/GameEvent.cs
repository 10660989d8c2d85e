namespace Framework.Core;

/// <summary>Base of the payloads raised through <see cref="Events"/>.</summary>
public class GameEvent
{
}
