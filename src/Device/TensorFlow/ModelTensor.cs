namespace HostDevice.TensorFlow;

/// <summary>A tensor of a loaded model: its name, its shape as the graph computes it, and its data when constant.</summary>
public sealed class ModelTensor
{
    internal ModelTensor(string name, TensorType type, int[] shape, float[]? floats, int[]? ints)
    {
        Name = name;
        Type = type;
        Shape = shape;
        Floats = floats;
        Ints = ints;
    }

    public string Name { get; }

    public TensorType Type { get; }

    public int[] Shape { get; internal set; }

    /// <summary>The weights of a constant float tensor.</summary>
    public float[]? Floats { get; }

    /// <summary>The values of a constant int tensor (a reshape's target shape).</summary>
    public int[]? Ints { get; }

    public bool IsConstant => Floats is not null || Ints is not null;

    public int Count => ElementCount(Shape);

    internal static int ElementCount(int[] shape)
    {
        long n = 1;
        foreach (int d in shape) n *= d;
        return (int)n;
    }
}
