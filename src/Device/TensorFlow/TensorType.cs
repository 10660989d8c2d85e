namespace HostDevice.TensorFlow;

/// <summary>Element types of tensors: float32 for data, int32 for the shape operand of a reshape.</summary>
public enum TensorType : sbyte
{
    FLOAT32 = 0,
    INT32 = 2,
}
