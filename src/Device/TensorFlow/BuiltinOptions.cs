namespace HostDevice.TensorFlow;

/// <summary>The option tables of the operators we run, by their number in the file format's union.</summary>
public enum BuiltinOptions : byte
{
    NONE = 0,
    FullyConnectedOptions = 8,
    SoftmaxOptions = 9,
    ConcatenationOptions = 10,
    AddOptions = 11,
    ReshapeOptions = 17,
    MulOptions = 21,
    SubOptions = 28,
}
