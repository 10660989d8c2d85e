/*
 * Serializes a graph by hand with a FlatBufferBuilder, addressing table fields by slot number, so
 * the slots and field types here must match the TensorFlow Lite schema. Write goes from the leaves
 * up: buffers and tensors, operators, operator codes, the subgraph, then the model table. The
 * builder cannot nest objects, so every string, vector and child table is finished before the
 * StartTable of its parent. WritePadded calls Write repeatedly with different padding until the
 * length fits.
 */
using Google.FlatBuffers;

namespace ModelBuilding;

/// <summary>
/// Writes a <see cref="TfLiteGraph"/> as a TensorFlow-Lite FlatBuffer ("TFL3", schema version 3): buffer 0 empty
/// as the format expects, one buffer per constant, one operator code per builtin used.
/// </summary>
public static class TfLiteWriter
{
    /// <summary>
    /// A negative padding adds no extra buffer, while 0 still adds an empty one, which costs a few
    /// bytes for its table and vector.
    /// </summary>
    public static byte[] Write(TfLiteGraph graph, string description = "ModelBuilder", int padding = -1)
    {
        var b = new FlatBufferBuilder(1 << 16);
        // The list position is the buffer index that tensors store, so the empty table must stay
        // first.
        var buffers = new List<Offset<Table>> { EmptyTable(b) };
        var tensorOffsets = new int[graph.Tensors.Count];
        for (int i = 0; i < graph.Tensors.Count; i++)
        {
            var t = graph.Tensors[i];
            // Stays 0 for a tensor without data, pointing it at the empty buffer; this is how
            // graph inputs and computed tensors differ from constants.
            uint bufferIndex = 0;
            if (t.Data is { } data)
            {
                buffers.Add(ByteBuffer(b, data));
                bufferIndex = (uint)(buffers.Count - 1);
            }
            var shape = Ints(b, t.Shape);
            var name = b.CreateString(t.Name);
            b.StartTable(4);
            b.AddOffset(0, shape.Value, 0);
            b.AddSbyte(1, t.Type, 0);
            // A value equal to the default passed last is left out of the table, and readers then
            // get the default, so index 0 takes no space.
            b.AddUint(2, bufferIndex, 0);
            b.AddOffset(3, name.Value, 0);
            tensorOffsets[i] = b.EndTable();
        }
        // Added after all constants so that no tensor's buffer index shifts; no tensor refers to
        // it.
        if (padding >= 0) buffers.Add(ByteBuffer(b, new byte[padding], alignment: 1));

        // Distinct keeps the order of first use, and operators store an index into this list:
        // codes 9, 25, 9 give the list 9, 25 and the indices 0, 1, 0.
        var codes = graph.Operators.Select(o => o.Code).Distinct().ToList();
        var opOffsets = new int[graph.Operators.Count];
        for (int i = 0; i < opOffsets.Length; i++)
        {
            var op = graph.Operators[i];
            var (optionsType, options) = Options(b, op);
            var inputs = Ints(b, op.Inputs);
            var outputs = Ints(b, op.Outputs);
            b.StartTable(5);
            b.AddUint(0, (uint)codes.IndexOf(op.Code), 0);
            b.AddOffset(1, inputs.Value, 0);
            b.AddOffset(2, outputs.Value, 0);
            b.AddByte(3, optionsType, 0);
            // A finished table never has offset 0, so 0 from Options can mean that the operator
            // has no options.
            if (options != 0) b.AddOffset(4, options, 0);
            opOffsets[i] = b.EndTable();
        }
        var codeOffsets = codes.Select(c =>
        {
            b.StartTable(4);
            // Slot 0 is a signed byte, so codes above 127 are capped there and slot 3 holds the
            // full code: 150 is stored as 127 and 150.
            b.AddSbyte(0, (sbyte)Math.Min(c, 127), 0);
            b.AddInt(2, 1, 0);
            b.AddInt(3, c, 0);
            return b.EndTable();
        }).ToArray();

        var tensorsVec = Tables(b, tensorOffsets);
        var graphInputs = Ints(b, graph.Inputs.ToArray());
        var graphOutputs = Ints(b, graph.Outputs.ToArray());
        var opsVec = Tables(b, opOffsets);
        var graphName = b.CreateString("main");
        b.StartTable(5);
        b.AddOffset(0, tensorsVec.Value, 0);
        b.AddOffset(1, graphInputs.Value, 0);
        b.AddOffset(2, graphOutputs.Value, 0);
        b.AddOffset(3, opsVec.Value, 0);
        b.AddOffset(4, graphName.Value, 0);
        int subgraph = b.EndTable();

        var codesVec = Tables(b, codeOffsets);
        var subgraphsVec = Tables(b, [subgraph]);
        var desc = b.CreateString(description);
        var buffersVec = Tables(b, buffers.Select(o => o.Value).ToArray());
        b.StartTable(5);
        b.AddUint(0, 3, 0);
        b.AddOffset(1, codesVec.Value, 0);
        b.AddOffset(2, subgraphsVec.Value, 0);
        b.AddOffset(3, desc.Value, 0);
        b.AddOffset(4, buffersVec.Value, 0);
        int model = b.EndTable();
        b.Finish(model, "TFL3");
        return b.SizedByteArray();
    }

    /// <summary>Writes the graph padded with an unused buffer so the file is exactly <paramref name="size"/> bytes.</summary>
    public static byte[] WritePadded(TfLiteGraph graph, int size, string description = "ModelBuilder")
    {
        // Measured with padding 0 rather than -1, so the cost of the padding buffer's own table
        // and length is already counted in the estimate.
        int bare = Write(graph, description, 0).Length;
        if (bare > size) throw new ModelBuildException($"the model takes {bare} bytes, more than {size}");
        // Each padding byte adds one byte, less what the alignment of the fields after it takes up: near the
        // estimate every size is reached by some padding; the description's length is the last resort.
        int estimate = size - bare;
        // Tries the estimate first and then moves outwards: with bare 1008 and size 1104 the
        // paddings are 96, then 95, 97, 94, 98 and so on to 80 and 112, before a space is added to
        // the description. Each try rebuilds the whole file.
        for (int extra = 0; extra < 8; extra++)
        {
            for (int delta = 0; delta <= 16; delta++)
            {
                foreach (int pad in new[] { estimate - delta, estimate + delta })
                {
                    // A negative value would make Write drop the padding buffer, which the
                    // estimate counts on.
                    if (pad < 0) continue;
                    var bytes = Write(graph, description + new string(' ', extra), pad);
                    if (bytes.Length == size) return bytes;
                }
            }
        }
        throw new ModelBuildException($"no padding makes the model exactly {size} bytes");
    }

    /// <summary>
    /// Returns the union type tag together with the offset of the options table; the two must
    /// agree, since a reader picks the table's layout by the tag.
    /// </summary>
    private static (byte Type, int Offset) Options(FlatBufferBuilder b, GraphOperator op)
    {
        switch (op.Code)
        {
            case 9: // FULLY_CONNECTED
                b.StartTable(3);
                b.AddByte(0, op.Activation, 0);
                b.AddBool(2, op.KeepNumDims, false);
                return (8, b.EndTable());
            case 25: // SOFTMAX
                b.StartTable(1);
                b.AddFloat(0, op.Beta, 0);
                return (9, b.EndTable());
            case 2: // CONCATENATION
                b.StartTable(2);
                b.AddInt(0, op.Axis, 0);
                b.AddByte(1, op.Activation, 0);
                return (10, b.EndTable());
            case 0: // ADD
            case 18: // MUL
            case 41: // SUB
                b.StartTable(1);
                b.AddByte(0, op.Activation, 0);
                return (op.Code == 0 ? (byte)11 : op.Code == 18 ? (byte)21 : (byte)28, b.EndTable());
            case 22 when op.NewShape is not null: // RESHAPE
                // The vector has to be finished before the options table starts. A RESHAPE without
                // NewShape falls to the default case and gets no options.
                var shape = Ints(b, op.NewShape);
                b.StartTable(1);
                b.AddOffset(0, shape.Value, 0);
                return (17, b.EndTable());
            default:
                return (0, 0);
        }
    }

    private static Offset<Table> EmptyTable(FlatBufferBuilder b)
    {
        b.StartTable(1);
        return new Offset<Table>(b.EndTable());
    }

    /// <summary>
    /// Constants keep the default alignment of 16 so their data starts on a 16-byte boundary;
    /// padding passes 1 so its length can be tuned finely.
    /// </summary>
    private static Offset<Table> ByteBuffer(FlatBufferBuilder b, byte[] data, int alignment = 16)
    {
        b.StartVector(1, data.Length, alignment);
        b.Add(data);
        var vector = b.EndVector();
        b.StartTable(1);
        b.AddOffset(0, vector.Value, 0);
        return new Offset<Table>(b.EndTable());
    }

    /// <summary>
    /// The builder fills its memory from the end towards the start, so values go in last to first
    /// to be read in order.
    /// </summary>
    private static VectorOffset Ints(FlatBufferBuilder b, int[] values)
    {
        b.StartVector(4, values.Length, 4);
        for (int i = values.Length - 1; i >= 0; i--) b.AddInt(values[i]);
        return b.EndVector();
    }

    /// <summary>
    /// Same reversed fill as Ints, but AddOffset turns each offset into a distance from its own
    /// slot, so the tables must already be ended.
    /// </summary>
    private static VectorOffset Tables(FlatBufferBuilder b, int[] offsets)
    {
        b.StartVector(4, offsets.Length, 4);
        for (int i = offsets.Length - 1; i >= 0; i--) b.AddOffset(offsets[i]);
        return b.EndVector();
    }
}
