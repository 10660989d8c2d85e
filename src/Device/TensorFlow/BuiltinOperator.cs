namespace HostDevice.TensorFlow;

/// <summary>The TensorFlow-Lite operator codes this interpreter runs (the numbers of the file format).</summary>
public enum BuiltinOperator
{
    ADD = 0,
    CONCATENATION = 2,
    FULLY_CONNECTED = 9,
    LOGISTIC = 14,
    MUL = 18,
    RELU = 19,
    RELU6 = 21,
    RESHAPE = 22,
    SOFTMAX = 25,
    TANH = 28,
    SUB = 41,
}
