namespace ModelBuilding;

/// <summary>
/// One layer. <c>op</c> is a TensorFlow-Lite operator name (FULLY_CONNECTED, ADD, SUB, MUL, RELU, RELU6,
/// LOGISTIC, TANH, SOFTMAX, RESHAPE, CONCATENATION) or CONST for a constant tensor.
/// </summary>
public sealed class LayerDescription
{
    public string Op { get; set; } = "";

    /// <summary>The tensor the layer makes; "t&lt;n&gt;" when not given.</summary>
    public string? Name { get; set; }

    public List<string> Inputs { get; set; } = new();

    /// <summary>FULLY_CONNECTED: output width.</summary>
    public int Units { get; set; }

    /// <summary>FULLY_CONNECTED: weights [units, depth] row-major; drawn from the seed when absent.</summary>
    public float[]? Weights { get; set; }

    /// <summary>FULLY_CONNECTED: the bias; drawn from the seed when absent and <see cref="UseBias"/>.</summary>
    public float[]? Bias { get; set; }

    public bool UseBias { get; set; } = true;

    /// <summary>Drawn weights are uniform in ±scale / sqrt(depth).</summary>
    public float Scale { get; set; } = 1f;

    public bool KeepNumDims { get; set; }

    /// <summary>Fused activation: NONE, RELU, RELU_N1_TO_1, RELU6, TANH.</summary>
    public string Activation { get; set; } = "NONE";

    /// <summary>CONST: its shape; RESHAPE: the target shape (one -1 allowed).</summary>
    public int[]? Shape { get; set; }

    /// <summary>CONST: its values; drawn from the seed when absent.</summary>
    public float[]? Values { get; set; }

    /// <summary>RESHAPE: give the target shape as a second (int32) input instead of options.</summary>
    public bool ShapeAsInput { get; set; }

    public int Axis { get; set; }

    public float Beta { get; set; } = 1f;
}
