namespace ModelBuilding;

/// <summary>The one subgraph of a model as it goes into the file; tests also build odd graphs with it directly.</summary>
public sealed class TfLiteGraph
{
    public List<GraphTensor> Tensors { get; } = new();

    public List<GraphOperator> Operators { get; } = new();

    public List<int> Inputs { get; } = new();

    public List<int> Outputs { get; } = new();

    public int AddTensor(string name, int[] shape, byte[]? data = null, sbyte type = 0)
    {
        Tensors.Add(new GraphTensor { Name = name, Shape = shape, Data = data, Type = type });
        return Tensors.Count - 1;
    }

    public static byte[] FloatBytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    public static byte[] IntBytes(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }
}
