/*
 * Turns a TfLiteGraph into the bytes of an ONNX model without generated protobuf classes. Write
 * first collects constant tensors and translated operators as finished byte arrays, then wraps
 * them in a graph message and that in the model message. A nested message needs its length ahead
 * of its content, so everything is built from the inside out: Message produces the bytes and Bytes
 * embeds them in the parent. The field numbers are those of the ONNX schema and must not be
 * changed.
 */
using Google.Protobuf;
using ModelBuilding;

namespace Benchmarks;

/// <summary>
/// Writes the same network as a model file in ONNX form (opset 13), the protobuf written field by field: fully
/// connected layers become Gemm with transposed weights (the TensorFlow-Lite layout) and a Relu node for a
/// fused relu; softmax stays softmax over the last axis. Only what the robots' network uses is written.
/// </summary>
public static class OnnxModelWriter
{
    public static byte[] Write(TfLiteGraph graph)
    {
        string Name(int t) => graph.Tensors[t].Name;
        var nodes = new List<byte[]>();
        var initializers = new List<byte[]>();
        // Tensors that carry data are the weights and biases; the others exist only as names that
        // link nodes.
        foreach (var t in graph.Tensors.Where(t => t.Data is not null)) initializers.Add(Tensor(t));
        int n = 0;
        // ONNX wants nodes in topological order, so the graph's operators must already be listed
        // with producers before consumers.
        foreach (var op in graph.Operators)
        {
            string output = Name(op.Outputs[0]);
            switch (op.Code)
            {
                case 9 when op.Activation is 0 or 1:
                {
                    // Later operators refer to the activated result by its tensor name, so Relu
                    // must own that name. An output "a" becomes Gemm to "a/pre", then Relu from
                    // "a/pre" to "a".
                    string gemmOut = op.Activation == 1 ? output + "/pre" : output;
                    // Weights are stored as units by depth, such as 768 by 400, while a 1 by 400
                    // input needs a 400 by 768 matrix; transB turns them. The operator's inputs
                    // keep their order: data, weights, bias.
                    nodes.Add(Node("Gemm", op.Inputs.Select(Name), [gemmOut], "n" + n++, Attribute("transB", 1)));
                    if (op.Activation == 1) nodes.Add(Node("Relu", [gemmOut], [output], "n" + n++));
                    break;
                }
                // ONNX Softmax has no beta, so another value cannot be expressed and falls through
                // to the exception, as does a fully connected layer with an activation other than
                // none or relu.
                case 25 when op.Beta == 1f:
                    nodes.Add(Node("Softmax", [Name(op.Inputs[0])], [output], "n" + n++, Attribute("axis", -1)));
                    break;
                default:
                    throw new NotSupportedException($"operator {op.Code} is not written in ONNX form here");
            }
        }
        var g = new List<byte[]>();
        var graphBytes = Message(w =>
        {
            foreach (var node in nodes) Bytes(w, 1, node);
            Text(w, 2, "robots");
            foreach (var init in initializers) Bytes(w, 5, init);
            foreach (int t in graph.Inputs) Bytes(w, 11, ValueInfo(graph.Tensors[t]));
            foreach (int t in graph.Outputs) Bytes(w, 12, ValueInfo(graph.Tensors[t]));
        });
        return Message(w =>
        {
            w.WriteTag(1, WireFormat.WireType.Varint);
            w.WriteInt64(8);
            Text(w, 2, "ModelBuilder");
            Bytes(w, 7, graphBytes);
            Bytes(w, 8, Message(o =>
            {
                Text(o, 1, "");
                o.WriteTag(2, WireFormat.WireType.Varint);
                o.WriteInt64(13);
            }));
        });
    }

    /// <summary>
    /// The data bytes go in unchanged as raw data and the element type is fixed to float, so a
    /// constant of another type would be misread.
    /// </summary>
    private static byte[] Tensor(GraphTensor t) => Message(w =>
    {
        foreach (int d in t.Shape)
        {
            w.WriteTag(1, WireFormat.WireType.Varint);
            w.WriteInt64(d);
        }
        w.WriteTag(2, WireFormat.WireType.Varint);
        w.WriteInt32(1);
        Text(w, 8, t.Name);
        Bytes(w, 9, t.Data!);
    });

    private static byte[] ValueInfo(GraphTensor t) => Message(w =>
    {
        Text(w, 1, t.Name);
        Bytes(w, 2, Message(type => Bytes(type, 1, Message(tensor =>
        {
            tensor.WriteTag(1, WireFormat.WireType.Varint);
            tensor.WriteInt32(1);
            Bytes(tensor, 2, Message(shape =>
            {
                foreach (int d in t.Shape)
                {
                    Bytes(shape, 1, Message(dim =>
                    {
                        dim.WriteTag(1, WireFormat.WireType.Varint);
                        dim.WriteInt64(d);
                    }));
                }
            }));
        }))));
    });

    private static byte[] Node(string opType, IEnumerable<string> inputs, IEnumerable<string> outputs, string name, params byte[][] attributes) => Message(w =>
    {
        foreach (var i in inputs) Text(w, 1, i);
        foreach (var o in outputs) Text(w, 2, o);
        Text(w, 3, name);
        Text(w, 4, opType);
        foreach (var a in attributes) Bytes(w, 5, a);
    });

    /// <summary>
    /// Covers integer attributes only: the value goes in the integer field, and the type field
    /// marks it as such.
    /// </summary>
    private static byte[] Attribute(string name, long value) => Message(w =>
    {
        Text(w, 1, name);
        w.WriteTag(3, WireFormat.WireType.Varint);
        w.WriteInt64(value);
        w.WriteTag(20, WireFormat.WireType.Varint);
        w.WriteInt32(2);
    });

    private static void Text(CodedOutputStream w, int field, string value)
    {
        w.WriteTag(field, WireFormat.WireType.LengthDelimited);
        w.WriteString(value);
    }

    private static void Bytes(CodedOutputStream w, int field, byte[] value)
    {
        w.WriteTag(field, WireFormat.WireType.LengthDelimited);
        w.WriteBytes(ByteString.CopyFrom(value));
    }

    /// <summary>
    /// CodedOutputStream buffers its output, so without the Flush the array would lack the bytes
    /// still held there.
    /// </summary>
    private static byte[] Message(Action<CodedOutputStream> write)
    {
        using var stream = new MemoryStream();
        var w = new CodedOutputStream(stream);
        write(w);
        w.Flush();
        return stream.ToArray();
    }
}
