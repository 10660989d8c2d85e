/*
 * Turns the bytes of a model file into tensors and operators that the interpreter can run without
 * checking them again. Load reads the tensors first, because graph inputs and operators refer to
 * them by index, then takes the operators in order, letting ShapeInference compute each output
 * shape from shapes already settled. Along the way it tracks which tensors have a value and how
 * many floats the computed ones need. The first broken rule ends the load with a
 * TfLiteFormatException, so no partly checked model is returned.
 */
using System.Runtime.InteropServices;

namespace HostDevice.TensorFlow;

/// <summary>
/// A TensorFlow-Lite model read from its FlatBuffer ("TFL3") and checked whole before anything runs: the first
/// subgraph's tensors (float32, constant int32 shapes), its operators (the list of <see cref="BuiltinOperator"/>,
/// each with one output), their inputs defined before use, constant data exactly the size of its tensor, and every
/// shape computed through the graph. Memory stays in proportion to the file except for the activations, which
/// are capped by <see cref="MaxActivationFloats"/>.
/// </summary>
public sealed class TfLiteModel
{
    public const string Identifier = "TFL3";
    /// <summary>
    /// Bounds the rank of tensor shapes and of reshape targets, both from the options and from a
    /// constant tensor.
    /// </summary>
    public const int MaxRank = 8;
    public const int MaxOperatorInputs = 1024;

    /// <summary>The most floats all computed tensors together may hold (64 MB).</summary>
    public const long MaxActivationFloats = 1L << 24;

    /// <summary>What a small file may ask for regardless of its size (4 MB of activations).</summary>
    public const long MinActivationBudget = 1L << 20;

    /// <summary>
    /// Private, so that an instance comes only from Load and has passed its checks.
    /// </summary>
    private TfLiteModel(ModelTensor[] tensors, ModelOperator[] operators, int[] inputs, int[] outputs)
    {
        Tensors = tensors;
        Operators = operators;
        Inputs = inputs;
        Outputs = outputs;
    }

    public IReadOnlyList<ModelTensor> Tensors { get; }

    public IReadOnlyList<ModelOperator> Operators { get; }

    /// <summary>Tensor indices of the graph's inputs, in order.</summary>
    public IReadOnlyList<int> Inputs { get; }

    /// <summary>Tensor indices of the graph's outputs, in order.</summary>
    public IReadOnlyList<int> Outputs { get; }

    public static TfLiteModel Load(byte[] data)
    {
        var model = FlatTable.Root(data, Identifier, "the model");
        // Activations stay in proportion to the file: a few bytes cannot ask for the whole budget.
        long budget = Math.Clamp(data.LongLength * 4, MinActivationBudget, MaxActivationFloats);
        var subgraphs = model.Tables(2, "subgraph");
        if (subgraphs.Length == 0) throw Bad("the model has no subgraph");
        var buffers = model.Tables(4, "buffer");
        var codes = model.Tables(1, "operator code");
        // Later subgraphs are ignored.
        var graph = subgraphs[0];

        var tensorTables = graph.Tables(0, "tensor");
        var tensors = new ModelTensor[tensorTables.Length];
        for (int i = 0; i < tensors.Length; i++) tensors[i] = ReadTensor(tensorTables[i], i, buffers);

        var inputs = graph.Ints(1, "the graph's inputs", tensors.Length) ?? [];
        var outputs = graph.Ints(2, "the graph's outputs", tensors.Length) ?? [];
        if (inputs.Length == 0) throw Bad("the graph has no input");
        if (outputs.Length == 0) throw Bad("the graph has no output");

        // Marks the tensors that have a value at the current point: graph inputs and constants at
        // first, then each operator's output. It enforces that a tensor is computed before it is
        // read and written by at most one operator.
        var defined = new bool[tensors.Length];
        foreach (int t in inputs)
        {
            CheckIndex(t, tensors.Length, "graph input");
            if (tensors[t].IsConstant) throw Bad($"graph input {t} is a constant");
            if (tensors[t].Type != TensorType.FLOAT32) throw Bad($"graph input {t} is not float32");
            if (defined[t]) throw Bad($"tensor {t} is a graph input twice");
            defined[t] = true;
        }
        for (int i = 0; i < tensors.Length; i++) defined[i] |= tensors[i].IsConstant;

        var opTables = graph.Tables(3, "operator");
        var operators = new ModelOperator[opTables.Length];
        long activations = inputs.Sum(t => (long)tensors[t].Count);
        // The budget counts floats, at four per byte of the file. A 1 MiB file may use 4,194,304,
        // files under 256 KiB get the minimum, and files over 4 MiB get no more than the maximum.
        // Constants are not counted, since their size is already tied to the file's data.
        if (activations > budget) throw Bad("the model's inputs need more memory than allowed");
        for (int i = 0; i < operators.Length; i++)
        {
            var op = ReadOperator(opTables[i], i, codes, tensors.Length);
            foreach (int t in op.Inputs)
            {
                // A negative index is an omitted bias, the only one ReadOperator lets through.
                if (t >= 0 && !defined[t]) throw Bad($"operator {i} ({op.Op}) reads tensor {t} before it is computed");
            }
            var output = tensors[op.Output];
            // The interpreter keeps one array per tensor and shares the weight arrays, so a second
            // write would destroy an input or a constant.
            if (defined[op.Output]) throw Bad($"operator {i} ({op.Op}) writes tensor {op.Output}, which already has a value");
            if (output.Type != TensorType.FLOAT32) throw Bad($"operator {i} ({op.Op}) writes a tensor that is not float32");
            int[] shape = ShapeInference.Output(op, tensors, i);
            // Only the element counts must agree. A declared [1,6] passes for a computed [6], and
            // the computed shape then replaces it.
            if (ModelTensor.ElementCount(shape) != output.Count)
                throw Bad($"operator {i} ({op.Op}) computes shape [{string.Join(",", shape)}] for tensor {op.Output} of shape [{string.Join(",", output.Shape)}]");
            // Must come before the next operator is examined, since its shape is derived from this
            // one.
            output.Shape = shape;
            activations += output.Count;
            if (activations > budget) throw Bad("the model's tensors need more memory than allowed");
            // Set only after the operator's inputs were checked, so an operator that reads its own
            // output is refused.
            defined[op.Output] = true;
            operators[i] = op;
        }
        foreach (int t in outputs)
        {
            CheckIndex(t, tensors.Length, "graph output");
            // A graph input or a constant also counts as defined and may therefore be an output.
            if (!defined[t]) throw Bad($"graph output {t} is never computed");
            if (tensors[t].Type != TensorType.FLOAT32) throw Bad($"graph output {t} is not float32");
        }
        return new TfLiteModel(tensors, operators, inputs, outputs);
    }

    /// <summary>
    /// Decides whether a tensor is constant: one with data in its buffer gets a copy of it, and one
    /// without becomes a graph input or a computed tensor, whose values the interpreter allocates.
    /// </summary>
    private static ModelTensor ReadTensor(FlatTable table, int index, FlatTable[] buffers)
    {
        string what = $"tensor {index}";
        // A missing shape becomes an empty one, which is a scalar with one value.
        var shape = table.Ints(0, what + "'s shape", MaxRank) ?? [];
        long count = 1;
        foreach (int d in shape)
        {
            if (d < 1) throw Bad($"{what} has a dimension of {d}");
            count *= d;
            // Tested inside the loop so that the product cannot overflow. It also guarantees that
            // the count fits an int, which ModelTensor.ElementCount relies on.
            if (count > MaxActivationFloats) throw Bad($"{what} is larger than allowed");
        }
        var type = (TensorType)table.SByte(1);
        if (type is not (TensorType.FLOAT32 or TensorType.INT32)) throw Bad($"{what} has element type {(int)type}; only float32 is run");
        string name = table.String(3) ?? "";
        uint bufferIndex = table.UInt(2);
        if (bufferIndex >= buffers.Length)
        {
            // With no buffers in the file at all, index 0 is accepted as "no data".
            if (bufferIndex == 0 && buffers.Length == 0) return new ModelTensor(name, type, shape, null, null);
            throw Bad($"{what} names buffer {bufferIndex} of {buffers.Length}");
        }
        var buffer = buffers[bufferIndex];
        if (buffer.Has(1) || buffer.Has(2)) throw Bad($"buffer {bufferIndex} keeps its data outside the FlatBuffer");
        var (start, length) = buffer.Bytes(0, $"buffer {bufferIndex}");
        if (start < 0 || length == 0)
        {
            // Int32 tensors serve only as the target shape of a reshape, which must be known at
            // load time.
            if (type != TensorType.FLOAT32) throw Bad($"{what} is an int32 tensor without data");
            return new ModelTensor(name, type, shape, null, null);
        }
        // The size must match exactly: a [2,3] tensor needs 24 bytes, and both 20 and 28 are
        // refused.
        if (length != count * 4) throw Bad($"{what} needs {count * 4} bytes but its buffer holds {length}");
        var bytes = table.Span(start, length);
        if (type == TensorType.FLOAT32)
        {
            var floats = new float[count];
            MemoryMarshal.Cast<byte, float>(bytes).CopyTo(floats);
            // The cast takes the bytes in the host's own order, while FlatBuffer data is
            // little-endian.
            if (!BitConverter.IsLittleEndian) throw Bad("big-endian hosts are not supported");
            return new ModelTensor(name, type, shape, floats, null);
        }
        var ints = new int[count];
        MemoryMarshal.Cast<byte, int>(bytes).CopyTo(ints);
        return new ModelTensor(name, type, shape, null, ints);
    }

    private static ModelOperator ReadOperator(FlatTable table, int index, FlatTable[] codes, int tensorCount)
    {
        uint codeIndex = table.UInt(0);
        if (codeIndex >= codes.Length) throw Bad($"operator {index} names operator code {codeIndex} of {codes.Length}");
        var code = codes[codeIndex];
        // The code sits in an 8-bit and a 32-bit field, and the larger value wins: 9 and 0 give 9,
        // while 127 and 150 give 150.
        int builtin = Math.Max(code.SByte(0), code.Int(3));
        var op = (BuiltinOperator)builtin;
        if (!Enum.IsDefined(op)) throw Bad($"operator {index} has operator code {builtin}, which is not run here");
        var inputs = table.Ints(1, $"operator {index}'s inputs", MaxOperatorInputs) ?? [];
        var outputs = table.Ints(2, $"operator {index}'s outputs", 1) ?? [];
        if (outputs.Length != 1) throw Bad($"operator {index} ({op}) has {outputs.Length} outputs; one is expected");
        // After this loop an input is a valid tensor index or the -1 of a bias, so later code may
        // index the tensors array without a range check.
        for (int i = 0; i < inputs.Length; i++)
        {
            // Only a fully connected layer's bias may be left out.
            if (inputs[i] == -1 && op == BuiltinOperator.FULLY_CONNECTED && i == 2) continue;
            CheckIndex(inputs[i], tensorCount, $"operator {index}'s input");
        }
        CheckIndex(outputs[0], tensorCount, $"operator {index}'s output");
        var result = new ModelOperator(op, inputs, outputs[0]);
        var optionsType = (BuiltinOptions)table.Byte(3);
        var options = table.Table(4, $"operator {index}'s options");
        // Without an options table the operator keeps the settings it was constructed with.
        if (options is { } o) ReadOptions(result, optionsType, o, index);
        return result;
    }

    /// <summary>
    /// Copies the options the interpreter and ShapeInference need onto the operator. The kind
    /// stated in the file must fit the operator, because the same field number means different
    /// things in different kinds: field 0 is an activation for ADD but the axis for CONCATENATION.
    /// </summary>
    private static void ReadOptions(ModelOperator op, BuiltinOptions type, FlatTable options, int index)
    {
        var expected = op.Op switch
        {
            BuiltinOperator.FULLY_CONNECTED => BuiltinOptions.FullyConnectedOptions,
            BuiltinOperator.SOFTMAX => BuiltinOptions.SoftmaxOptions,
            BuiltinOperator.CONCATENATION => BuiltinOptions.ConcatenationOptions,
            BuiltinOperator.ADD => BuiltinOptions.AddOptions,
            BuiltinOperator.SUB => BuiltinOptions.SubOptions,
            BuiltinOperator.MUL => BuiltinOptions.MulOptions,
            BuiltinOperator.RESHAPE => BuiltinOptions.ReshapeOptions,
            _ => BuiltinOptions.NONE,
        };
        // Comes before the comparison, so any operator may state no kind, and its options table is
        // then ignored. Operators that map to NONE above, such as RELU, accept nothing else.
        if (type == BuiltinOptions.NONE) return;
        if (type != expected) throw Bad($"operator {index} ({op.Op}) carries options of kind {(int)type}");
        switch (type)
        {
            case BuiltinOptions.FullyConnectedOptions:
                op.Activation = Activation(options.Byte(0), index);
                if (options.Byte(1) != 0) throw Bad($"operator {index} uses a shuffled weights format");
                op.KeepNumDims = options.Bool(2);
                break;
            case BuiltinOptions.SoftmaxOptions:
                op.Beta = options.Float(0);
                break;
            case BuiltinOptions.ConcatenationOptions:
                // May be negative here; ShapeInference.Concatenation checks it against the rank
                // and makes it count from the front.
                op.Axis = options.Int(0);
                op.Activation = Activation(options.Byte(1), index);
                break;
            case BuiltinOptions.AddOptions:
            case BuiltinOptions.SubOptions:
            case BuiltinOptions.MulOptions:
                op.Activation = Activation(options.Byte(0), index);
                break;
            case BuiltinOptions.ReshapeOptions:
                // May stay null, in which case the reshape falls back to the output tensor's
                // declared shape. A second input takes precedence over this value.
                op.NewShape = options.Ints(0, $"operator {index}'s new shape", MaxRank);
                break;
        }
    }

    private static ActivationFunction Activation(byte value, int index)
    {
        var f = (ActivationFunction)value;
        // Unknown values must stop here, because TfLiteKernels.Activate passes over those it has
        // no case for.
        if (!Enum.IsDefined(f)) throw Bad($"operator {index} has fused activation {value}, which is not run here");
        return f;
    }

    private static void CheckIndex(int t, int count, string what)
    {
        if (t < 0 || t >= count) throw Bad($"{what} names tensor {t} of {count}");
    }

    private static TfLiteFormatException Bad(string message) => new(message);
}
