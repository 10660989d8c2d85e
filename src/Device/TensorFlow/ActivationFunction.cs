namespace HostDevice.TensorFlow;

/// <summary>The activation an operator applies to its own output (the file format's numbers).</summary>
public enum ActivationFunction : byte
{
    NONE = 0,
    RELU = 1,
    RELU_N1_TO_1 = 2,
    RELU6 = 3,
    TANH = 4,
}
