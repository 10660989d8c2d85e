/*
 * Turns a description of layers into a graph of tensors and operators, then into the bytes of a
 * TensorFlow Lite file. Build calls Compile and hands the graph to TfLiteWriter; PlayerModel
 * supplies a ready description to pass in. Compile makes one pass in list order over a shared name
 * table, a growing tensor list and one seeded random source, so a layer can use only tensors
 * defined before it.
 */
namespace ModelBuilding;

/// <summary>Turns a <see cref="ModelDescription"/> into a graph and a model file.</summary>
public static class ModelCompiler
{
    /// <summary>
    /// The numbers are the TensorFlow Lite schema's builtin operator codes and must not be
    /// renumbered. A new operator needs an entry here, and a case in Compile unless its output has
    /// the shape of its first input.
    /// </summary>
    private static readonly Dictionary<string, int> s_Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ADD"] = 0, ["CONCATENATION"] = 2, ["FULLY_CONNECTED"] = 9, ["LOGISTIC"] = 14, ["MUL"] = 18, ["RELU"] = 19,
        ["RELU6"] = 21, ["RESHAPE"] = 22, ["SOFTMAX"] = 25, ["TANH"] = 28, ["SUB"] = 41,
    };

    private static readonly Dictionary<string, byte> s_Activations = new(StringComparer.OrdinalIgnoreCase)
    {
        ["NONE"] = 0, ["RELU"] = 1, ["RELU_N1_TO_1"] = 2, ["RELU6"] = 3, ["TANH"] = 4,
    };

    public static byte[] Build(ModelDescription description)
    {
        var graph = Compile(description);
        return description.PadTo is { } size
            ? TfLiteWriter.WritePadded(graph, size, description.Description)
            : TfLiteWriter.Write(graph, description.Description);
    }

    public static TfLiteGraph Compile(ModelDescription description)
    {
        // One generator serves the whole model, so drawn values depend on layer order: inserting a
        // layer that draws, or supplying values for one that did, changes what later layers get
        // from the same seed.
        var random = new SeededRandom(description.Seed);
        var graph = new TfLiteGraph();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        int Add(string name, int[] shape, byte[]? data = null, sbyte type = 0)
        {
            // The name is recorded with the index the tensor is about to get, so tensors must be
            // appended only through this function or Find would return wrong indices.
            if (!byName.TryAdd(name, graph.Tensors.Count)) throw new ModelBuildException($"tensor '{name}' is defined twice");
            return graph.AddTensor(name, shape, data, type);
        }
        int Find(string name) => byName.TryGetValue(name, out int t) ? t : throw new ModelBuildException($"no tensor named '{name}'");
        int[] ShapeOf(string name) => graph.Tensors[Find(name)].Shape;

        foreach (var input in description.Inputs) graph.Inputs.Add(Add(input.Name, input.Shape));
        int n = 0;
        foreach (var layer in description.Layers)
        {
            // The counter moves only for unnamed layers: unnamed, "x", unnamed gives t0, x, t1.
            string name = layer.Name ?? "t" + n++;
            // The comparisons below are case-sensitive, unlike the code table, so the name is
            // brought to upper case first.
            string op = layer.Op.ToUpperInvariant();
            if (op == "CONST")
            {
                var shape = layer.Shape ?? throw new ModelBuildException($"constant '{name}' has no shape");
                var values = layer.Values ?? Draw(random, Count(shape), layer.Scale);
                if (values.Length != Count(shape)) throw new ModelBuildException($"constant '{name}' has {values.Length} values for its shape");
                Add(name, shape, TfLiteGraph.FloatBytes(values));
                // A constant adds a tensor but no operator, and uses up no operator code.
                continue;
            }
            if (!s_Codes.TryGetValue(op, out int code)) throw new ModelBuildException($"unknown operator '{layer.Op}'");
            if (!s_Activations.TryGetValue(layer.Activation, out byte activation)) throw new ModelBuildException($"unknown activation '{layer.Activation}'");
            // Names are resolved before the layer's own output is added, so a reference to itself
            // or to a later layer throws.
            var inputs = layer.Inputs.Select(Find).ToList();
            if (inputs.Count == 0) throw new ModelBuildException($"layer '{name}' has no input");
            var first = graph.Tensors[inputs[0]].Shape;
            var gop = new GraphOperator { Code = code, Activation = activation, Axis = layer.Axis, Beta = layer.Beta, KeepNumDims = layer.KeepNumDims };
            int[] outShape;
            switch (op)
            {
                case "FULLY_CONNECTED":
                {
                    int depth = first.Length == 0 ? 1 : first[^1];
                    int units = layer.Units > 0 ? layer.Units : throw new ModelBuildException($"layer '{name}' needs units");
                    // Dividing by the root of the depth keeps the weighted sums from growing with
                    // the input width; depth 400 and scale 1 give 0.05.
                    float scale = layer.Scale / MathF.Sqrt(depth);
                    var weights = layer.Weights ?? Draw(random, units * depth, scale);
                    if (weights.Length != units * depth) throw new ModelBuildException($"layer '{name}' has {weights.Length} weights, {units * depth} expected");
                    // The operator takes its inputs by position: data, weights, then bias. Weights
                    // are also drawn before the bias, which fixes the values a seed gives.
                    inputs.Add(Add(name + "/weights", [units, depth], TfLiteGraph.FloatBytes(weights)));
                    // Explicit bias values win over UseBias being false.
                    if (layer.UseBias || layer.Bias is not null)
                    {
                        var bias = layer.Bias ?? Draw(random, units, scale);
                        if (bias.Length != units) throw new ModelBuildException($"layer '{name}' has {bias.Length} bias values, {units} expected");
                        inputs.Add(Add(name + "/bias", [units], TfLiteGraph.FloatBytes(bias)));
                    }
                    // Without KeepNumDims the leading dimensions are folded into one: input [2, 3,
                    // 4] with 5 units gives [6, 5], with it [2, 3, 5].
                    outShape = layer.KeepNumDims ? [.. first[..^1], units] : [Count(first) / depth, units];
                    break;
                }
                case "ADD":
                case "SUB":
                case "MUL":
                    outShape = Broadcast(first, graph.Tensors[inputs[1]].Shape);
                    break;
                case "RESHAPE":
                {
                    var target = layer.Shape ?? throw new ModelBuildException($"reshape '{name}' has no shape");
                    outShape = (int[])target.Clone();
                    int free = Array.IndexOf(outShape, -1);
                    // The -1 is still in the shape here, so its count is the negated product of
                    // the other dimensions: 24 elements into [4, -1] gives 24 / 4 = 6.
                    if (free >= 0) outShape[free] = Count(first) / -Count(outShape);
                    // The operator carries the target as written, -1 included; only the output
                    // tensor gets the resolved shape, hence the clone above.
                    if (layer.ShapeAsInput) inputs.Add(Add(name + "/shape", [target.Length], TfLiteGraph.IntBytes(target), 2));
                    else gop.NewShape = target;
                    break;
                }
                case "CONCATENATION":
                {
                    // A negative axis counts from the end, so -1 on rank 2 is 1. The operator
                    // itself keeps the axis as written.
                    int axis = layer.Axis < 0 ? layer.Axis + first.Length : layer.Axis;
                    outShape = (int[])first.Clone();
                    // Joining [1, 40] and [1, 8] on axis 1 gives [1, 48]; the other dimensions
                    // come from the first input.
                    outShape[axis] = layer.Inputs.Sum(i => ShapeOf(i)[axis]);
                    break;
                }
                // The remaining operators work element by element or, like SOFTMAX, keep the shape
                // of their input.
                default:
                    outShape = first;
                    break;
            }
            gop.Inputs = inputs.ToArray();
            gop.Outputs = [Add(name, outShape)];
            graph.Operators.Add(gop);
        }
        // The order of the names in the description decides the output numbers, and any tensor
        // defined above may be named.
        foreach (var output in description.Outputs) graph.Outputs.Add(Find(output));
        return graph;
    }

    /// <summary>
    /// The robots' network as the content server carries it: 400 inputs, two hidden layers (768 and 300 wide),
    /// and two heads of 40 (output 0 for stacking, output 1 for discarding), padded to 2,303,200 bytes.
    /// </summary>
    public static ModelDescription PlayerModel(ulong seed, int size = PlayerModelSize) => new()
    {
        Seed = seed,
        Description = "player_weights_" + seed,
        PadTo = size,
        Inputs = [new InputDescription { Name = "state", Shape = [1, PlayerInputs] }],
        Layers =
        [
            new LayerDescription { Op = "FULLY_CONNECTED", Name = "hidden1", Inputs = ["state"], Units = 768, Activation = "RELU" },
            new LayerDescription { Op = "FULLY_CONNECTED", Name = "hidden2", Inputs = ["hidden1"], Units = 300, Activation = "RELU" },
            new LayerDescription { Op = "FULLY_CONNECTED", Name = "stack_logits", Inputs = ["hidden2"], Units = 40 },
            new LayerDescription { Op = "SOFTMAX", Name = "stack", Inputs = ["stack_logits"] },
            new LayerDescription { Op = "FULLY_CONNECTED", Name = "discard_logits", Inputs = ["hidden2"], Units = 40 },
            new LayerDescription { Op = "SOFTMAX", Name = "discard", Inputs = ["discard_logits"] },
        ],
        Outputs = ["stack", "discard"],
    };

    public const int PlayerModelSize = 2303200;
    public const int PlayerInputs = 400;

    /// <summary>The four model files the content endpoint serves, named as the game asks for them.</summary>
    public static readonly string[] PlayerModelFiles =
    [
        "player_weights_39952000.tflite", "player_weights_81225600.tflite",
        "player_weights_43763200.tflite", "player_weights_23174400.tflite",
    ];

    private static float[] Draw(SeededRandom random, int count, float scale)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = random.NextSigned() * scale;
        return values;
    }

    /// <summary>
    /// An empty shape counts as 1, the single element of a scalar.
    /// </summary>
    private static int Count(int[] shape) => shape.Aggregate(1, (a, d) => a * d);

    /// <summary>
    /// Shapes are aligned at their last dimension and the shorter one is filled with 1 in front:
    /// [2, 1, 4] with [3, 1] gives [2, 3, 4].
    /// </summary>
    private static int[] Broadcast(int[] a, int[] b)
    {
        int rank = Math.Max(a.Length, b.Length);
        var result = new int[rank];
        for (int i = 0; i < rank; i++)
        {
            int da = i < rank - a.Length ? 1 : a[i - (rank - a.Length)];
            int db = i < rank - b.Length ? 1 : b[i - (rank - b.Length)];
            result[i] = Math.Max(da, db);
        }
        return result;
    }
}
