namespace ModelBuilding;

/// <summary>A tensor as written: data (little-endian bytes) makes it a constant. Type 0 is float32, 2 int32.</summary>
public sealed class GraphTensor
{
    public string Name { get; set; } = "";

    public int[] Shape { get; set; } = [];

    public sbyte Type { get; set; }

    public byte[]? Data { get; set; }
}
