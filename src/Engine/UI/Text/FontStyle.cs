namespace HostEngine.UI;

/// <summary>Kept with the text; faces are drawn as they are (no synthetic bold or italic).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
