/*
 * Setup compiles one model description into a model file for the interpreter and into a graph,
 * which OnnxModelWriter turns into an ONNX file for the session and whose weights are copied out
 * for the plain loop. All three paths read the same input values, so their results can be compared
 * before anything is timed. The benchmark methods reuse the fields that Setup fills, and Cleanup
 * releases the ONNX Runtime objects.
 */
using System.Numerics.Tensors;
using BenchmarkDotNet.Attributes;
using HostDevice.TensorFlow;
using Microsoft.ML.OnnxRuntime;
using ModelBuilding;

namespace Benchmarks;

/// <summary>
/// One inference of the robots' 2,303,200-byte network (400 → 768 → 300 → two heads of 40): our interpreter,
/// the same network in ONNX form run by ONNX Runtime on one thread, and a plain loop over the weights with
/// TensorPrimitives (the floor: the weights are read once, about 2.25 MB). Setup checks the three agree.
/// </summary>
[MemoryDiagnoser]
public class ModelInferenceBenchmark
{
    private TfLiteInterpreter m_Interpreter = null!;
    private InferenceSession m_Session = null!;
    private RunOptions m_RunOptions = null!;
    private OrtValue m_OrtInput = null!;
    private float[][] m_Inputs = null!;
    private float[] m_Input = null!;
    private (float[] W, float[] B, int Units, int Depth)[] m_Layers = null!;
    private float[] m_H1 = null!, m_H2 = null!, m_Stack = null!, m_Discard = null!;
    private readonly string[] m_InputNames = ["state"];
    /// <summary>
    /// Results come back in the order of these names, so index 0 is the stack head, the one that is
    /// compared and returned.
    /// </summary>
    private readonly string[] m_OutputNames = ["stack", "discard"];

    [GlobalSetup]
    public void Setup()
    {
        var description = ModelCompiler.PlayerModel(39952000);
        var graph = ModelCompiler.Compile(description);
        var file = ModelCompiler.Build(description);
        if (file.Length != ModelCompiler.PlayerModelSize) throw new InvalidOperationException("the model is not 2,303,200 bytes");
        m_Interpreter = TfLiteInterpreter.Load(file);

        // One thread and sequential execution keep ONNX Runtime from spreading the work over
        // cores, which would make the ratio to the other two meaningless.
        var options = new SessionOptions
        {
            IntraOpNumThreads = 1,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        m_Session = new InferenceSession(OnnxModelWriter.Write(graph), options);
        m_RunOptions = new RunOptions();

        m_Input = Enumerable.Range(0, ModelCompiler.PlayerInputs).Select(i => ((i * 37) % 11) / 11f).ToArray();
        m_Inputs = [m_Input];
        // The tensor is laid over m_Input rather than filled from a copy, so the array must stay
        // in place until Cleanup disposes the value.
        m_OrtInput = OrtValue.CreateTensorValueFromMemory(m_Input, [1, ModelCompiler.PlayerInputs]);

        // Reinterprets the tensor's raw bytes as floats; Single throws if the name is missing or
        // occurs twice.
        float[] Floats(string name) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(graph.Tensors.Single(t => t.Name == name).Data).ToArray();
        (float[], float[], int, int) Layer(string name, int units, int depth) => (Floats(name + "/weights"), Floats(name + "/bias"), units, depth);
        // Depth is the width of the layer before, and both heads take the 300 outputs of hidden2.
        // The weights come to 561,600 floats, or 2,246,400 bytes.
        m_Layers = [Layer("hidden1", 768, 400), Layer("hidden2", 300, 768), Layer("stack_logits", 40, 300), Layer("discard_logits", 40, 300)];
        m_H1 = new float[768];
        m_H2 = new float[300];
        m_Stack = new float[40];
        m_Discard = new float[40];

        var ours = m_Interpreter.Invoke(m_Inputs);
        var plain = Plain();
        float[] onnx;
        using (var results = m_Session.Run(m_RunOptions, m_InputNames, [m_OrtInput], m_OutputNames))
            onnx = results[0].GetTensorDataAsSpan<float>().ToArray();
        for (int i = 0; i < 40; i++)
        {
            if (MathF.Abs(ours[0][i] - onnx[i]) > 1e-4f || MathF.Abs(ours[0][i] - plain[i]) > 1e-4f)
                throw new InvalidOperationException($"the three disagree at {i}: {ours[0][i]} {onnx[i]} {plain[i]}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_OrtInput.Dispose();
        m_RunOptions.Dispose();
        m_Session.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float Interpreter() => m_Interpreter.Invoke(m_Inputs)[0][0];

    [Benchmark]
    public float OnnxRuntime()
    {
        using var results = m_Session.Run(m_RunOptions, m_InputNames, [m_OrtInput], m_OutputNames);
        return results[0].GetTensorDataAsSpan<float>()[0];
    }

    [Benchmark]
    public float TensorPrimitivesLoop() => Plain()[0];

    /// <summary>
    /// Runs the layers in order into preallocated buffers, so a call allocates no arrays. The
    /// returned array is m_Stack itself and is overwritten by the next call. The discard head is
    /// computed too, to match the work of the full network.
    /// </summary>
    private float[] Plain()
    {
        Dense(m_Input, m_Layers[0], m_H1, relu: true);
        Dense(m_H1, m_Layers[1], m_H2, relu: true);
        Dense(m_H2, m_Layers[2], m_Stack, relu: false);
        Dense(m_H2, m_Layers[3], m_Discard, relu: false);
        TensorPrimitives.SoftMax(m_Stack, m_Stack);
        TensorPrimitives.SoftMax(m_Discard, m_Discard);
        return m_Stack;
    }

    /// <summary>
    /// The weights lie unit by unit: with a depth of 400, unit 2 uses elements 800 to 1199. Dot
    /// throws unless x holds exactly Depth values.
    /// </summary>
    private static void Dense(float[] x, (float[] W, float[] B, int Units, int Depth) layer, float[] y, bool relu)
    {
        for (int o = 0; o < layer.Units; o++) y[o] = TensorPrimitives.Dot(x, layer.W.AsSpan(o * layer.Depth, layer.Depth)) + layer.B[o];
        if (relu) TensorPrimitives.Max(y, 0f, y);
    }
}
