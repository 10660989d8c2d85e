/*
 * Works out output shapes while a model is being loaded, before any values exist. TfLiteModel.Load
 * calls Output for one operator after another in graph order, so the input shapes it reads are
 * already settled, and it stores the returned shape on the output tensor for later operators and
 * the interpreter. Output picks the rule by operator kind, and misfits surface as
 * TfLiteFormatException, with the operator's index and kind in the text. Apart from Concatenation,
 * which rewrites the operator's axis, the rules only read their arguments.
 */
namespace HostDevice.TensorFlow;

/// <summary>The output shape of each operator from its inputs' shapes; a graph whose shapes do not fit fails here.</summary>
internal static class ShapeInference
{
    public static int[] Output(ModelOperator op, ModelTensor[] tensors, int index)
    {
        string where = $"operator {index} ({op.Op})";
        // Fetches an operand that must be present and float32. An index of -1 marks an omitted
        // operand and is refused here, so operands that may be absent or int32, such as a bias or
        // a reshape's target, are read straight from the tensors array instead.
        ModelTensor Input(int i)
        {
            if (i >= op.Inputs.Length || op.Inputs[i] < 0) throw new TfLiteFormatException($"{where} lacks input {i}");
            var t = tensors[op.Inputs[i]];
            if (t.Type != TensorType.FLOAT32) throw new TfLiteFormatException($"{where} reads a tensor that is not float32");
            return t;
        }
        void Arity(int min, int max)
        {
            if (op.Inputs.Length < min || op.Inputs.Length > max)
                throw new TfLiteFormatException($"{where} has {op.Inputs.Length} inputs");
        }
        switch (op.Op)
        {
            case BuiltinOperator.RELU:
            case BuiltinOperator.RELU6:
            case BuiltinOperator.LOGISTIC:
            case BuiltinOperator.TANH:
                Arity(1, 1);
                // The output shares the input's shape array rather than a copy. That holds up
                // because the rules that edit a shape clone it first; writing into a Shape array
                // in place would change both tensors.
                return Input(0).Shape;
            case BuiltinOperator.SOFTMAX:
                Arity(1, 1);
                if (Input(0).Shape.Length == 0) throw new TfLiteFormatException($"{where} needs at least one dimension");
                return Input(0).Shape;
            case BuiltinOperator.ADD:
            case BuiltinOperator.SUB:
            case BuiltinOperator.MUL:
                Arity(2, 2);
                return Broadcast(Input(0).Shape, Input(1).Shape, where);
            case BuiltinOperator.FULLY_CONNECTED:
                return FullyConnected(op, tensors, Input(0), where);
            case BuiltinOperator.RESHAPE:
                Arity(1, 2);
                return Reshape(op, tensors, Input(0), where);
            case BuiltinOperator.CONCATENATION:
                Arity(1, TfLiteModel.MaxOperatorInputs);
                return Concatenation(op, Enumerable.Range(0, op.Inputs.Length).Select(Input).ToArray(), where);
            default:
                throw new TfLiteFormatException($"{where} is not run here");
        }
    }

    /// <summary>
    /// Aligns the shapes at their last dimension and treats missing leading dimensions as 1. For
    /// [2,3,4] with [3,1] the pairs are 2/1, 3/3 and 4/1, giving [2,3,4]; a pair such as 3/4 fails.
    /// Taking the larger of each pair is right because dimensions are at least 1.
    /// </summary>
    public static int[] Broadcast(int[] a, int[] b, string where)
    {
        int rank = Math.Max(a.Length, b.Length);
        var result = new int[rank];
        for (int i = 0; i < rank; i++)
        {
            int da = i < rank - a.Length ? 1 : a[i - (rank - a.Length)];
            int db = i < rank - b.Length ? 1 : b[i - (rank - b.Length)];
            if (da != db && da != 1 && db != 1)
                throw new TfLiteFormatException($"{where} cannot broadcast [{string.Join(",", a)}] with [{string.Join(",", b)}]");
            result[i] = Math.Max(da, db);
        }
        return result;
    }

    /// <summary>
    /// Weights are [units, depth], and the input is cut into rows of depth values whatever its own
    /// rank. An input of [2,3,4] with weights [5,12] has 24 values, so 2 rows, and gives [2,5].
    /// </summary>
    private static int[] FullyConnected(ModelOperator op, ModelTensor[] tensors, ModelTensor input, string where)
    {
        if (op.Inputs.Length is < 2 or > 3) throw new TfLiteFormatException($"{where} has {op.Inputs.Length} inputs");
        var weights = tensors[op.Inputs[1]];
        if (weights.Floats is null || weights.Shape.Length != 2) throw new TfLiteFormatException($"{where} needs constant float weights of two dimensions");
        int units = weights.Shape[0], depth = weights.Shape[1];
        // The bias may be missing from the list or given as -1; either way the layer runs without
        // one.
        if (op.Inputs.Length == 3 && op.Inputs[2] >= 0)
        {
            var bias = tensors[op.Inputs[2]];
            if (bias.Floats is null || bias.Count != units) throw new TfLiteFormatException($"{where} needs a constant float bias of {units} values");
        }
        if (input.Count % depth != 0) throw new TfLiteFormatException($"{where}: {input.Count} inputs do not make rows of {depth}");
        // Here the leading dimensions survive and only the last is replaced: [2,3,4] with weights
        // [5,4] gives [2,3,5]. The last dimension must equal depth, since divisibility of the
        // total alone would let rows straddle it.
        if (op.KeepNumDims)
        {
            if (input.Shape.Length == 0 || input.Shape[^1] != depth) throw new TfLiteFormatException($"{where}: the input's last dimension is not {depth}");
            var shape = (int[])input.Shape.Clone();
            shape[^1] = units;
            return shape;
        }
        long count = (long)(input.Count / depth) * units;
        if (count > TfLiteModel.MaxActivationFloats) throw new TfLiteFormatException($"{where} computes more values than allowed");
        return [input.Count / depth, units];
    }

    /// <summary>
    /// Takes the target from the second input if there is one, else from the operator's options,
    /// else from the output tensor's declared shape. One dimension may be -1 and is filled from the
    /// input's count: 24 values into [2,-1,3] have a known product of 6, so the free dimension
    /// becomes 4.
    /// </summary>
    private static int[] Reshape(ModelOperator op, ModelTensor[] tensors, ModelTensor input, string where)
    {
        int[]? target = op.NewShape;
        if (op.Inputs.Length == 2)
        {
            var shape = tensors[op.Inputs[1]];
            target = shape.Ints ?? throw new TfLiteFormatException($"{where} needs a constant int32 shape");
            if (target.Length > TfLiteModel.MaxRank) throw new TfLiteFormatException($"{where} asks for too many dimensions");
        }
        target ??= tensors[op.Output].Shape;
        // Cloned so that filling the free dimension leaves the constant tensor or the options
        // untouched, and the error texts can still print the target as given.
        var result = (int[])target.Clone();
        int free = -1;
        long known = 1;
        for (int i = 0; i < result.Length; i++)
        {
            // Only the first -1 is taken as free; a second one falls through to the next test and
            // is refused with zero and other negatives.
            if (result[i] == -1 && free < 0) free = i;
            else if (result[i] < 1) throw new TfLiteFormatException($"{where} has a target dimension of {result[i]}");
            else known *= result[i];
            // Checked after each factor, so the product stays far below the range of a long.
            if (known > TfLiteModel.MaxActivationFloats) throw new TfLiteFormatException($"{where} asks for more values than allowed");
        }
        if (free >= 0)
        {
            if (input.Count % known != 0) throw new TfLiteFormatException($"{where} cannot fill [{string.Join(",", target)}] from {input.Count} values");
            result[free] = (int)(input.Count / known);
        }
        // Decides the case with no free dimension, where nothing has yet compared the target with
        // the input's count.
        if (ModelTensor.ElementCount(result) != input.Count)
            throw new TfLiteFormatException($"{where} cannot fill [{string.Join(",", target)}] from {input.Count} values");
        return result;
    }

    /// <summary>
    /// Sums the axis dimension and requires the others to match: [2,3] and [2,5] on axis 1 give
    /// [2,8].
    /// </summary>
    private static int[] Concatenation(ModelOperator op, ModelTensor[] inputs, string where)
    {
        int rank = inputs[0].Shape.Length;
        int axis = op.Axis < 0 ? op.Axis + rank : op.Axis;
        if (rank == 0 || axis < 0 || axis >= rank) throw new TfLiteFormatException($"{where} has axis {op.Axis} for rank {rank}");
        // Stores the axis counted from the front, so -1 at rank 3 becomes 2. The interpreter uses
        // op.Axis directly as a start index and relies on this.
        op.Axis = axis;
        var result = (int[])inputs[0].Shape.Clone();
        long total = 0;
        foreach (var t in inputs)
        {
            if (t.Shape.Length != rank) throw new TfLiteFormatException($"{where} joins tensors of different ranks");
            for (int d = 0; d < rank; d++)
            {
                if (d != axis && t.Shape[d] != result[d]) throw new TfLiteFormatException($"{where} joins tensors whose dimension {d} differs");
            }
            total += t.Shape[axis];
        }
        // The first input's count divided by its axis dimension is the product of the other
        // dimensions, so this bounds the output's size before total is narrowed to int.
        if (total * (inputs[0].Count / inputs[0].Shape[axis]) > TfLiteModel.MaxActivationFloats)
            throw new TfLiteFormatException($"{where} computes more values than allowed");
        result[axis] = (int)total;
        return result;
    }
}
