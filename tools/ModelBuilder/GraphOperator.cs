namespace ModelBuilding;

/// <summary>An operator as written: its builtin code, tensor indices and the options its kind carries.</summary>
public sealed class GraphOperator
{
    public int Code { get; set; }

    public int[] Inputs { get; set; } = [];

    public int[] Outputs { get; set; } = [];

    public byte Activation { get; set; }

    public int Axis { get; set; }

    public float Beta { get; set; } = 1f;

    public bool KeepNumDims { get; set; }

    public int[]? NewShape { get; set; }
}
