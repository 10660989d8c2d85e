/*
 * Tests the TensorFlow Lite interpreter on models built in memory. Good models go from a
 * ModelDescription through ModelCompiler.Build to TfLiteInterpreter.Load and Invoke, and the
 * outputs are compared with values worked out by hand. Bad ones are made by changing a small
 * TfLiteGraph before it is written, or by patching or cutting the bytes of a valid file. The rule
 * for bad files is that Load throws TfLiteFormatException and no other exception; a model that
 * loads must also run.
 */
using HostDevice.TensorFlow;
using ModelBuilding;

namespace HostDevice.Tests.TensorFlow;

public sealed class TfLiteInterpreterTests
{
    /// <summary>
    /// Short form for layers that need just an operator, a name and inputs. Other settings, such as
    /// an axis, must be set separately.
    /// </summary>
    private static LayerDescription L(string op, string name, params string[] inputs) => new() { Op = op, Name = name, Inputs = [.. inputs] };

    /// <summary>
    /// Builds a model with a single input named x, so layers in the callers refer to x, and with
    /// the one named output.
    /// </summary>
    private static ModelDescription Model(int[] inputShape, string output, params LayerDescription[] layers) => new()
    {
        Inputs = [new InputDescription { Name = "x", Shape = inputShape }],
        Layers = [.. layers],
        Outputs = [output],
    };

    private static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));

    private static float[] Softmax(float beta, params float[] x)
    {
        // Subtracting the maximum leaves the ratios unchanged and, for a positive beta, keeps each
        // exponent at or below zero, so Exp cannot overflow.
        var e = x.Select(v => MathF.Exp(beta * (v - x.Max()))).ToArray();
        return e.Select(v => v / e.Sum()).ToArray();
    }

    /// <summary>
    /// Each row holds a name, a model, the flattened input and the expected flattened output. In
    /// the add row [1, 2, 3] + [1, -10, 4] = [2, -8, 7], which relu6 clamps to [2, 0, 6]. In the
    /// sub row the constant has one value per row: 1 is taken from [1, 2] and 10 from [3, 4]. In
    /// the reshape row -1 is worked out as 4 / 2 = 2, and joining on the last axis puts row [1, -2]
    /// next to its copy before relu turns -2 into 0.
    /// </summary>
    public static TheoryData<string, ModelDescription, float[], float[]> Families() => new()
    {
        {
            // [1,2,3]·[1,0,-1] + 0.5 = -1.5 → 0 by the fused relu; [1,2,3]·[1,1,1] - 1 = 5.
            "fully connected, bias, fused relu",
            Model([1, 3], "y", new LayerDescription { Op = "FULLY_CONNECTED", Name = "y", Inputs = ["x"], Units = 2, Activation = "RELU", Weights = [1, 0, -1, 1, 1, 1], Bias = [0.5f, -1] }),
            [1, 2, 3], [0, 5]
        },
        {
            // Two rows through the same weights, no bias, fused tanh.
            "fully connected, batch of two, fused tanh",
            Model([2, 2], "y", new LayerDescription { Op = "FULLY_CONNECTED", Name = "y", Inputs = ["x"], Units = 1, Activation = "TANH", Weights = [0.5f, -0.25f], UseBias = false }),
            [1, 2, -2, 4], [MathF.Tanh(0f), MathF.Tanh(-2f)]
        },
        {
            "add, constant broadcast over rows, fused relu6",
            Model([2, 3], "y", new LayerDescription { Op = "CONST", Name = "c", Shape = [3], Values = [1, -10, 4] }, new LayerDescription { Op = "ADD", Name = "y", Inputs = ["x", "c"], Activation = "RELU6" }),
            [1, 2, 3, 4, 5, 6], [2, 0, 6, 5, 0, 6]
        },
        {
            "sub, column broadcast",
            Model([2, 2], "y", new LayerDescription { Op = "CONST", Name = "c", Shape = [2, 1], Values = [1, 10] }, L("SUB", "y", "x", "c")),
            [1, 2, 3, 4], [0, 1, -7, -6]
        },
        {
            "mul by a scalar constant, fused relu_n1_to_1",
            Model([4], "y", new LayerDescription { Op = "CONST", Name = "c", Shape = [1], Values = [0.5f] }, new LayerDescription { Op = "MUL", Name = "y", Inputs = ["x", "c"], Activation = "RELU_N1_TO_1" }),
            [-4, -1, 1, 4], [-1, -0.5f, 0.5f, 1]
        },
        {
            "relu, relu6, logistic and tanh in a chain",
            Model([3], "d", L("RELU", "a", "x"), L("RELU6", "b", "a"), L("LOGISTIC", "c", "b"), L("TANH", "d", "c")),
            [-2, 0.5f, 7], [MathF.Tanh(Sigmoid(0)), MathF.Tanh(Sigmoid(0.5f)), MathF.Tanh(Sigmoid(6))]
        },
        {
            "softmax per row with beta",
            Model([2, 3], "y", new LayerDescription { Op = "SOFTMAX", Name = "y", Inputs = ["x"], Beta = 2 }),
            [1, 2, 3, 0, 0, 0], [.. Softmax(2, 1, 2, 3), .. Softmax(2, 0, 0, 0)]
        },
        {
            "reshape by options then by a shape input, then concatenation on axis -1",
            Model([1, 4], "y",
                new LayerDescription { Op = "RESHAPE", Name = "r1", Inputs = ["x"], Shape = [2, -1] },
                new LayerDescription { Op = "RESHAPE", Name = "r2", Inputs = ["x"], Shape = [2, 2], ShapeAsInput = true },
                new LayerDescription { Op = "CONCATENATION", Name = "y", Inputs = ["r1", "r2"], Axis = -1, Activation = "RELU" }),
            [1, -2, 3, 4], [1, 0, 1, 0, 3, 4, 3, 4]
        },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_operator_family_computes_the_values_worked_out_by_hand(string family, ModelDescription description, float[] input, float[] expected)
    {
        var interpreter = TfLiteInterpreter.Load(ModelCompiler.Build(description));
        var output = Assert.Single(interpreter.Invoke([input]));
        // The lengths are compared first so that the loop can index both arrays and a mismatch
        // names the family.
        Assert.True(expected.Length == output.Length, family);
        // The tolerance allows for float rounding in Exp and Tanh.
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - output[i]) < 1e-5f, $"{family}: [{i}] {output[i]} != {expected[i]}");
        // A second run on the same interpreter starts from the new input, not from left-over activations.
        var again = interpreter.Invoke([input]);
        Assert.Equal(output, again[0]);
    }

    [Fact]
    public void Several_inputs_and_outputs_keep_their_order()
    {
        var description = new ModelDescription
        {
            Inputs = [new InputDescription { Name = "a", Shape = [1, 2] }, new InputDescription { Name = "b", Shape = [1, 2] }],
            Layers = [L("ADD", "sum", "a", "b"), L("MUL", "product", "a", "b"), L("CONCATENATION", "both", "sum", "product")],
            Outputs = ["product", "sum", "both"],
        };
        // The helper L sets no axis. Axis 1 joins two [1, 2] tensors into one [1, 4].
        description.Layers[2].Axis = 1;
        var interpreter = TfLiteInterpreter.Load(ModelCompiler.Build(description));
        Assert.Equal(2, interpreter.InputCount);
        Assert.Equal(["a", "b"], [interpreter.Input(0).Name, interpreter.Input(1).Name]);
        // Outputs follow the order of the description's Outputs list, not the order of
        // computation: sum is computed first but comes second.
        Assert.Equal(["product", "sum", "both"], Enumerable.Range(0, 3).Select(i => interpreter.Output(i).Name));
        var outputs = interpreter.Invoke([[1, 2], [3, 5]]);
        // With a = [1, 2] and b = [3, 5] the product is [3, 10] and the sum [4, 7]; the third
        // output has the sum first, as its layer lists it.
        Assert.Equal([3f, 10f], outputs[0]);
        Assert.Equal([4f, 7f], outputs[1]);
        Assert.Equal([4f, 7f, 3f, 10f], outputs[2]);
        // Invoke wants one array per input, each with exactly as many values as the input's shape:
        // first b is missing, then a has 3 values for shape [1, 2].
        Assert.Throws<ArgumentException>(() => interpreter.Invoke([[1, 2]]));
        Assert.Throws<ArgumentException>(() => interpreter.Invoke([[1, 2, 3], [3, 5]]));
    }

    [Fact]
    public void The_content_servers_model_is_exactly_its_size_and_runs_both_heads()
    {
        var bytes = ContentModels.PlayerModelBytes(ModelCompiler.PlayerModelFiles[0]);
        Assert.Equal(2303200, bytes.Length);
        var interpreter = TfLiteInterpreter.Load(bytes);
        Assert.Equal(2, interpreter.OutputCount);
        // A repeating ramp from 0 to 6/7, so that the input is fixed and not uniform.
        var input = Enumerable.Range(0, ModelCompiler.PlayerInputs).Select(i => (i % 7) / 7f).ToArray();
        var outputs = interpreter.Invoke([input]);
        foreach (var head in outputs)
        {
            Assert.Equal(40, head.Length);
            // Each head must sum to 1 within rounding, as a softmax output does.
            Assert.InRange(head.Sum(), 0.999f, 1.001f);
        }
        // Differing outputs show that the two heads are not the same tensor returned twice.
        Assert.NotEqual(outputs[0], outputs[1]);
        // Another seed is another network of the same size.
        var other = ContentModels.PlayerModelBytes(ModelCompiler.PlayerModelFiles[1]);
        Assert.Equal(bytes.Length, other.Length);
        Assert.False(bytes.AsSpan().SequenceEqual(other));
    }

    [Fact]
    public void A_cancelled_run_stops()
    {
        var interpreter = TfLiteInterpreter.Load(ModelCompiler.Build(Model([1, 2], "y", L("RELU", "y", "x"))));
        // The token is cancelled before the run starts, so the result does not depend on timing.
        Assert.Throws<OperationCanceledException>(() => interpreter.Invoke([[1, 2]], new CancellationToken(canceled: true)));
    }

    /// <summary>
    /// The base file for patching and cutting: two layers, so that it holds several tensors and
    /// operators and a fused activation.
    /// </summary>
    private static byte[] Valid() => ModelCompiler.Build(Model([1, 3], "y",
        new LayerDescription { Op = "FULLY_CONNECTED", Name = "h", Inputs = ["x"], Units = 4, Activation = "RELU" },
        new LayerDescription { Op = "SOFTMAX", Name = "y", Inputs = ["h"] }));

    /// <summary>
    /// Builds a graph with one operator from x to y, lets the caller damage it, then writes it.
    /// Tensor x has index 0 and y index 1; callers rely on these numbers, and the next tensor added
    /// gets 2.
    /// </summary>
    private static byte[] Graph(Action<TfLiteGraph> shape)
    {
        var graph = new TfLiteGraph();
        int x = graph.AddTensor("x", [1, 2]);
        int y = graph.AddTensor("y", [1, 2]);
        graph.Inputs.Add(x);
        graph.Outputs.Add(y);
        graph.Operators.Add(new GraphOperator { Code = 19, Inputs = [x], Outputs = [y] });
        shape(graph);
        return TfLiteWriter.Write(graph);
    }

    private static byte[] Patched(byte[] data, int at, uint value)
    {
        // Works on a copy because the callers reuse the same valid file for many patches. At least
        // four bytes must remain from the given position, or CopyTo throws.
        var copy = (byte[])data.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Each row holds a name, the file and a piece of the expected message. Two shapes test the
    /// size limits: 65536 x 65536 is 2^32 elements, which wraps to 0 in 32-bit arithmetic, while
    /// 1024 x 1025 is 1,049,600 floats, about 4.2 MB per tensor, asked for by a very small file.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        var valid = Valid();
        // A FlatBuffers file starts with the root table's offset in bytes 0 to 3, followed by the
        // identifier in bytes 4 to 7. The root table itself starts with the offset to its field
        // table, so that row reads the root position from the valid file and patches there. An
        // offset of length - 2 lies inside the file but leaves no room for a four-byte read.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "too short" },
            { "wrong identifier", Patched(valid, 4, 0x334C4654 + 1), "identifier" },
            { "root offset past the end", Patched(valid, 0, 0x7FFFFFF0), "outside the file" },
            { "root offset at the very end", Patched(valid, 0, (uint)valid.Length - 2), "outside the file" },
            { "field table offset garbled", Patched(valid, (int)BitConverter.ToUInt32(valid, 0), 0x80000000), "field table" },
            {
                "a constant larger than its buffer",
                Graph(g =>
                {
                    int c = g.AddTensor("c", [1, 2], TfLiteGraph.FloatBytes([1000])); // 4 bytes for 2 floats
                    g.Operators[0] = new GraphOperator { Code = 0, Inputs = [0, c], Outputs = [1] };
                }), "needs 8 bytes but its buffer holds 4"
            },
            { "an operator naming a missing tensor", Graph(g => g.Operators[0].Inputs = [7]), "names tensor 7" },
            { "an operator code not run here", Graph(g => g.Operators[0].Code = 3), "not run here" },
            {
                "an operator reading a tensor before it is computed",
                Graph(g =>
                {
                    int z = g.AddTensor("z", [1, 2]);
                    g.Operators[0].Inputs = [z];
                    // Operators run in list order, so the first one reads z before this second one
                    // has written it.
                    g.Operators.Add(new GraphOperator { Code = 19, Inputs = [0], Outputs = [z] });
                }), "before it is computed"
            },
            { "a shape that does not fit", Graph(g => g.Tensors[1].Shape = [1, 3]), "computes shape" },
            { "a shape too large to allocate", Graph(g => { g.Tensors[0].Shape = [65536, 65536]; g.Tensors[1].Shape = [65536, 65536]; }), "larger than allowed" },
            { "a small file asking for much memory", Graph(g => { g.Tensors[0].Shape = [1024, 1025]; g.Tensors[1].Shape = [1024, 1025]; }), "more memory than allowed" },
            { "a negative dimension", Graph(g => g.Tensors[0].Shape = [1, -2]), "dimension" },
            { "no output", Graph(g => g.Outputs.Clear()), "no output" },
        };
        // The cuts range from inside the identifier to the loss of a single byte. Where reading
        // fails depends on the cut, so the expected text is empty, which Contains accepts for any
        // message.
        foreach (int cut in new[] { 7, 16, 40, valid.Length / 3, valid.Length / 2, valid.Length - 1 })
            data.Add($"truncated at {cut}", valid[..cut], "");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_a_format_error(string kind, byte[] file, string message)
    {
        // Assert.Throws wants exactly this type, so an index or overflow error escaping from Load
        // fails the test.
        var ex = Assert.Throws<TfLiteFormatException>(() => TfLiteInterpreter.Load(file));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{kind}: {ex.Message}");
    }

    [Fact]
    public void Garbling_any_word_of_a_model_fails_cleanly_or_still_runs()
    {
        var valid = Valid();
        foreach (uint garbage in new uint[] { 0xFFFFFFFF, 0x7FFFFFFF, 0x00000000, 0x00010001 })
        {
            // Steps of two bytes also hit the 16-bit entries of field tables and words that
            // straddle two fields. The bound keeps the four patched bytes inside the file.
            for (int at = 0; at + 4 <= valid.Length; at += 2)
            {
                var file = Patched(valid, at, garbage);
                TfLiteInterpreter interpreter;
                try
                {
                    interpreter = TfLiteInterpreter.Load(file);
                }
                catch (TfLiteFormatException)
                {
                    // A refusal is a good result. Any other exception is not caught and fails the
                    // test.
                    continue;
                }
                // Input sizes are read from the loaded model, because the patch may have changed a
                // shape or the number of inputs. Values are not checked, since a garbled weight
                // still makes a valid model; Invoke just must not throw.
                var inputs = Enumerable.Range(0, interpreter.InputCount).Select(i => new float[interpreter.Input(i).Count]).ToArray();
                interpreter.Invoke(inputs);
            }
        }
    }
}
