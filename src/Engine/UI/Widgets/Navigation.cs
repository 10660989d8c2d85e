namespace HostEngine.UI;

/// <summary>Whether a widget takes part in keyboard selection; a widget with mode None is not selected when pressed.</summary>
public struct Navigation
{
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public Mode mode { get; set; }

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
