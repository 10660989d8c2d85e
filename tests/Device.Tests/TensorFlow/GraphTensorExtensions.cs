using ModelBuilding;

namespace HostDevice.Tests.TensorFlow;

internal static class GraphTensorExtensions
{
    /// <summary>Makes the tensor a constant with the given bytes (any length, to make bad files).</summary>
    public static GraphTensor WithData(this GraphTensor tensor, TfLiteGraph graph, float[] values, int byteCount)
    {
        tensor.Data = TfLiteGraph.FloatBytes(values)[..byteCount];
        _ = graph;
        return tensor;
    }
}
