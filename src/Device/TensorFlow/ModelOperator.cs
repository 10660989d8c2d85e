namespace HostDevice.TensorFlow;

/// <summary>One operator of a loaded model with the options it uses; tensor indices are checked at load.</summary>
public sealed class ModelOperator
{
    internal ModelOperator(BuiltinOperator op, int[] inputs, int output)
    {
        Op = op;
        Inputs = inputs;
        Output = output;
    }

    public BuiltinOperator Op { get; }

    /// <summary>Input tensor indices; -1 marks an omitted optional input (a fully connected layer's bias).</summary>
    public int[] Inputs { get; }

    public int Output { get; }

    public ActivationFunction Activation { get; internal set; }

    public int Axis { get; internal set; }

    public float Beta { get; internal set; } = 1f;

    public bool KeepNumDims { get; internal set; }

    public int[]? NewShape { get; internal set; }
}
