namespace CVAdvertise;

/// <summary>Where a banner sits; the value goes to Java as a plain int.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    Center = 6,
}
