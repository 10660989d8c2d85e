/*
 * Does the arithmetic on flat, row-major float arrays that the caller has already sized.
 * TfLiteInterpreter.Run calls one kernel per operator to fill the output array and then Activate
 * to apply the fused activation to it. The kernels keep no state and do not check shapes, so
 * arrays that disagree with the given dimensions lead to wrong values or range exceptions.
 */
using System.Numerics.Tensors;

namespace HostDevice.TensorFlow;

/// <summary>The float32 kernels of the interpreter; shapes were checked when the model was loaded.</summary>
internal static class TfLiteKernels
{
    /// <summary>output[b, o] = input[b, :] · weights[o, :] + bias[o].</summary>
    public static void FullyConnected(float[] input, float[] weights, float[]? bias, int units, int depth, float[] output, CancellationToken cancel)
    {
        int batch = input.Length / depth;
        for (int b = 0; b < batch; b++)
        {
            var row = input.AsSpan(b * depth, depth);
            for (int o = 0; o < units; o++)
            {
                // Polls at unit 0 and then every 256 units, so even a single wide row can be
                // cancelled without a check per dot product.
                if ((o & 255) == 0) cancel.ThrowIfCancellationRequested();
                output[(b * units) + o] = TensorPrimitives.Dot(row, weights.AsSpan(o * depth, depth)) + (bias?[o] ?? 0f);
            }
        }
    }

    public static void Binary(BuiltinOperator op, float[] a, int[] shapeA, float[] b, int[] shapeB, float[] output, int[] shape)
    {
        // An operand that fits the output and has as many values cannot have been stretched in any
        // dimension, so equal offsets match even if the ranks differ.
        if (a.Length == output.Length && b.Length == output.Length)
        {
            if (op == BuiltinOperator.ADD) TensorPrimitives.Add(a, b, output);
            else if (op == BuiltinOperator.SUB) TensorPrimitives.Subtract(a, b, output);
            else TensorPrimitives.Multiply(a, b, output);
            return;
        }
        // With a single value in b the output has as many values as a. A single value in a takes
        // the general loop below, which keeps the operand order for SUB.
        if (b.Length == 1)
        {
            if (op == BuiltinOperator.ADD) TensorPrimitives.Add(a, b[0], output);
            else if (op == BuiltinOperator.SUB) TensorPrimitives.Subtract(a, b[0], output);
            else TensorPrimitives.Multiply(a, b[0], output);
            return;
        }
        // General broadcasting: walk the output's index, stepping each operand by its own strides (0 where it
        // is broadcast).
        int rank = shape.Length;
        // For a of [2,3] and b of [3] the strides are [3,1] and [0,1], so b is read again for the
        // second row.
        var strideA = Strides(shapeA, shape);
        var strideB = Strides(shapeB, shape);
        var index = new int[rank];
        int ia = 0, ib = 0;
        for (int i = 0; i < output.Length; i++)
        {
            float x = a[ia], y = b[ib];
            output[i] = op switch
            {
                BuiltinOperator.ADD => x + y,
                BuiltinOperator.SUB => x - y,
                _ => x * y,
            };
            // Advances the index like an odometer, last dimension first. When a dimension is full,
            // its steps are taken back and the next outer one moves: in the [2,3] and [3] case,
            // after the third value ia goes 3, 0, 3 while ib goes 3, 0, 0.
            for (int d = rank - 1; d >= 0; d--)
            {
                ia += strideA[d];
                ib += strideB[d];
                if (++index[d] < shape[d]) break;
                ia -= strideA[d] * shape[d];
                ib -= strideB[d] * shape[d];
                index[d] = 0;
            }
        }
    }

    public static void Softmax(float[] input, int width, float beta, float[] output)
    {
        for (int start = 0; start < input.Length; start += width)
        {
            var x = input.AsSpan(start, width);
            var y = output.AsSpan(start, width);
            // Subtracting the maximum leaves the quotient unchanged but, for a positive beta,
            // keeps the exponentials at or below 1 so they cannot overflow. With beta 1, [1,2,3]
            // becomes [-2,-1,0] and ends near [0.09,0.24,0.67].
            float max = TensorPrimitives.Max(x);
            TensorPrimitives.Subtract(x, max, y);
            TensorPrimitives.Multiply(y, beta, y);
            TensorPrimitives.Exp(y, y);
            float sum = TensorPrimitives.Sum(y);
            TensorPrimitives.Divide(y, sum, y);
        }
    }

    public static void Concatenate(float[][] parts, int[] widths, float[] output)
    {
        // The dimensions before the axis are equal in all parts, so the first part gives the block
        // count for all. Shapes [2,3] and [2,5] on axis 1 have widths 3 and 5 and 2 blocks,
        // written as 3, 5, 3, 5 values.
        int outer = parts[0].Length / widths[0];
        int at = 0;
        for (int o = 0; o < outer; o++)
        {
            for (int p = 0; p < parts.Length; p++)
            {
                parts[p].AsSpan(o * widths[p], widths[p]).CopyTo(output.AsSpan(at));
                at += widths[p];
            }
        }
    }

    public static void Activate(ActivationFunction activation, float[] values)
    {
        // An activation without a case leaves the values as they are.
        switch (activation)
        {
            case ActivationFunction.RELU:
                TensorPrimitives.Max(values, 0f, values);
                break;
            case ActivationFunction.RELU_N1_TO_1:
                TensorPrimitives.Clamp(values, -1f, 1f, values);
                break;
            case ActivationFunction.RELU6:
                TensorPrimitives.Clamp(values, 0f, 6f, values);
                break;
            case ActivationFunction.TANH:
                TensorPrimitives.Tanh(values, values);
                break;
        }
    }

    // Strides of an operand within the output's index space (right-aligned, 0 on broadcast dimensions).
    private static int[] Strides(int[] operand, int[] shape)
    {
        var strides = new int[shape.Length];
        int stride = 1;
        for (int d = shape.Length - 1, k = operand.Length - 1; d >= 0; d--, k--)
        {
            // An operand of [3,1] within [2,3,4] gets strides [0,1,0]. Its missing leading
            // dimension counts as 1, and a dimension of 1 gets stride 0, so the same value is read
            // along it.
            int dim = k >= 0 ? operand[k] : 1;
            strides[d] = dim == 1 ? 0 : stride;
            stride *= dim;
        }
        return strides;
    }
}
