namespace HostEngine.UI;

/// <summary>How a virtual list's item count changes.</summary>
public enum ItemCountChangeMode
{
    RESET = 0,
    INSERT = 1,
    REMOVE = -1,
}
