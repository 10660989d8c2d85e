namespace HostEngine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not wholly fit inside the rectangle are left out.</summary>
    Truncate = 0,

    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow = 1,
}
