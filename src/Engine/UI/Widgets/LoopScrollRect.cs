namespace HostEngine.UI;

/// <summary>
/// A scroll view of the looping list kind. It scrolls like <see cref="ScrollRect"/>; widgets inside it hand it
/// their drags the same way.
/// </summary>
public class LoopScrollRect : ScrollRect
{
}
