/*
 * Executes a loaded model by walking its operators in file order over one float array per tensor.
 * The constructor allocates those arrays once, and Invoke fills the input arrays, runs the
 * operators and copies the results out. Run maps an operator to a kernel or a TensorPrimitives
 * call and then applies the fused activation in place. Because the arrays are reused between
 * calls, two overlapping calls of Invoke would overwrite each other's values.
 */
using System.Numerics.Tensors;

namespace HostDevice.TensorFlow;

/// <summary>
/// Runs a checked <see cref="TfLiteModel"/> on float32 inputs. One interpreter holds the activations of one model,
/// so it runs one inference at a time; callers serialise (the model runner does, per model). A cancelled token
/// stops an inference between operators and between rows of a layer.
/// </summary>
public sealed class TfLiteInterpreter
{
    private readonly TfLiteModel m_Model;
    /// <summary>
    /// Indexed like the model's Tensors. Constant float tensors share their weight array with the
    /// model, so nothing may write to those entries; Load ensures this by refusing an operator
    /// whose output already has a value. Constant int tensors have null here.
    /// </summary>
    private readonly float[]?[] m_Values;

    public TfLiteInterpreter(TfLiteModel model)
    {
        m_Model = model;
        m_Values = new float[]?[model.Tensors.Count];
        for (int i = 0; i < m_Values.Length; i++)
        {
            var t = model.Tensors[i];
            m_Values[i] = t.Floats ?? (t.IsConstant ? null : new float[t.Count]);
        }
    }

    public static TfLiteInterpreter Load(byte[] data) => new(TfLiteModel.Load(data));

    public TfLiteModel Model => m_Model;

    public int InputCount => m_Model.Inputs.Count;

    public int OutputCount => m_Model.Outputs.Count;

    public ModelTensor Input(int i) => m_Model.Tensors[m_Model.Inputs[i]];

    public ModelTensor Output(int i) => m_Model.Tensors[m_Model.Outputs[i]];

    /// <summary>Runs the graph; each input must hold exactly its tensor's element count. Returns copies of the outputs.</summary>
    public float[][] Invoke(IReadOnlyList<float[]> inputs, CancellationToken cancel = default)
    {
        // A wrong count or length throws before any operator runs. Inputs copied before the throw
        // do no harm, as the next successful call overwrites them all.
        if (inputs.Count != InputCount) throw new ArgumentException($"the model takes {InputCount} inputs, {inputs.Count} given");
        for (int i = 0; i < inputs.Count; i++)
        {
            var values = m_Values[m_Model.Inputs[i]]!;
            if (inputs[i].Length != values.Length)
                throw new ArgumentException($"input {i} ({Input(i).Name}) takes {values.Length} values, {inputs[i].Length} given");
            inputs[i].CopyTo(values, 0);
        }
        foreach (var op in m_Model.Operators)
        {
            // After a cancellation the arrays hold a mix of old and new values. The next call
            // recomputes them from its own inputs, so the interpreter stays usable.
            cancel.ThrowIfCancellationRequested();
            Run(op, cancel);
        }
        var outputs = new float[OutputCount][];
        // Cloned because the next call reuses these arrays.
        for (int i = 0; i < outputs.Length; i++) outputs[i] = (float[])m_Values[m_Model.Outputs[i]]!.Clone();
        return outputs;
    }

    /// <summary>
    /// Relies on Load for valid indices, operands computed earlier and an output array of the right
    /// length, and so checks none of them again.
    /// </summary>
    private void Run(ModelOperator op, CancellationToken cancel)
    {
        var output = m_Values[op.Output]!;
        float[] In(int i) => m_Values[op.Inputs[i]]!;
        ModelTensor T(int i) => m_Model.Tensors[op.Inputs[i]];
        switch (op.Op)
        {
            case BuiltinOperator.FULLY_CONNECTED:
            {
                var weights = T(1);
                // The bias is optional: a third input may be absent or -1.
                float[]? bias = op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? In(2) : null;
                TfLiteKernels.FullyConnected(In(0), weights.Floats!, bias, weights.Shape[0], weights.Shape[1], output, cancel);
                break;
            }
            case BuiltinOperator.ADD:
            case BuiltinOperator.SUB:
            case BuiltinOperator.MUL:
                TfLiteKernels.Binary(op.Op, In(0), T(0).Shape, In(1), T(1).Shape, output, m_Model.Tensors[op.Output].Shape);
                break;
            case BuiltinOperator.RELU:
                TensorPrimitives.Max(In(0), 0f, output);
                break;
            case BuiltinOperator.RELU6:
                TensorPrimitives.Clamp(In(0), 0f, 6f, output);
                break;
            case BuiltinOperator.LOGISTIC:
                TensorPrimitives.Sigmoid(In(0), output);
                break;
            case BuiltinOperator.TANH:
                TensorPrimitives.Tanh(In(0), output);
                break;
            case BuiltinOperator.SOFTMAX:
                TfLiteKernels.Softmax(In(0), T(0).Shape[^1], op.Beta, output);
                break;
            case BuiltinOperator.RESHAPE:
                // A reshape changes only the shape, and values keep their order. The target-shape
                // operand was used at load time and is not read here.
                In(0).CopyTo(output, 0);
                break;
            case BuiltinOperator.CONCATENATION:
            {
                var parts = new float[op.Inputs.Length][];
                var widths = new int[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    parts[i] = In(i);
                    widths[i] = Inner(T(i).Shape, op.Axis);
                }
                TfLiteKernels.Concatenate(parts, widths, output);
                break;
            }
            default:
                // Load refuses such operators first, in ShapeInference, so a new operator needs a
                // case there as well as here.
                throw new TfLiteFormatException($"{op.Op} is not run here");
        }
        // Runs after the operator has written its output, and changes that array in place.
        TfLiteKernels.Activate(op.Activation, output);
    }

    // The number of values from the axis inwards: the block each input adds per outer index.
    private static int Inner(int[] shape, int axis)
    {
        // For shape [2,3,4], axis 1 gives 3 * 4 = 12 and axis 0 gives 24.
        int n = 1;
        for (int d = axis; d < shape.Length; d++) n *= shape[d];
        return n;
    }
}
