namespace ModelBuilding;

/// <summary>A graph input: its name and shape.</summary>
public sealed class InputDescription
{
    public string Name { get; set; } = "";

    public int[] Shape { get; set; } = [];
}
