/*
 * Turns the caller's JSON text into one float array per model input, in the interpreter's input
 * order. Parse chooses between the two accepted shapes, and Numbers checks each array against its
 * tensor and copies it, so a returned result has no empty slot. Bad input surfaces as
 * FormatException, or as JsonException when the parser rejects the text; ModelRunner.Run turns
 * both into CodeBadInput.
 */
using System.Text.Json;

namespace HostDevice.TensorFlow;

/// <summary>
/// The input convention of the runner: the JSON text is an array of numbers feeding input 0 in row-major order,
/// or an object mapping input names to such arrays (every input named once).
/// </summary>
public static class ModelInput
{
    /// <summary>
    /// Counted in UTF-16 chars, not bytes: 16 &lt;&lt; 20 is 16,777,216.
    /// </summary>
    public const int MaxTextLength = 16 << 20;

    public static float[][] Parse(string? json, TfLiteInterpreter interpreter)
    {
        if (string.IsNullOrEmpty(json)) throw new FormatException("the input text is empty");
        if (json.Length > MaxTextLength) throw new FormatException("the input text is too long");
        // The object form needs two levels; nesting beyond four throws JsonException during
        // parsing.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        var root = doc.RootElement;
        var inputs = new float[interpreter.InputCount][];
        if (root.ValueKind == JsonValueKind.Array)
        {
            if (interpreter.InputCount != 1) throw new FormatException($"the model takes {interpreter.InputCount} inputs; name them in an object");
            inputs[0] = Numbers(root, interpreter.Input(0));
            return inputs;
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the input is neither an array nor an object");
        foreach (var property in root.EnumerateObject())
        {
            int index = -1;
            for (int i = 0; i < interpreter.InputCount; i++)
            {
                if (interpreter.Input(i).Name == property.Name) index = i;
            }
            if (index < 0) throw new FormatException($"the model has no input named '{property.Name}'");
            // Slots start out null, so a filled one means a repeated key, which JsonDocument
            // itself lets through.
            if (inputs[index] is not null) throw new FormatException($"input '{property.Name}' is given twice");
            inputs[index] = Numbers(property.Value, interpreter.Input(index));
        }
        for (int i = 0; i < inputs.Length; i++)
        {
            if (inputs[i] is null) throw new FormatException($"input '{interpreter.Input(i).Name}' is missing");
        }
        return inputs;
    }

    private static float[] Numbers(JsonElement array, ModelTensor tensor)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new FormatException($"input '{tensor.Name}' is not an array of numbers");
        int length = array.GetArrayLength();
        // The count must match exactly and nesting is not flattened: for a 2x2 tensor, [1,2,3,4]
        // passes but [[1,2],[3,4]] has length 2 and fails.
        if (length != tensor.Count) throw new FormatException($"input '{tensor.Name}' takes {tensor.Count} numbers, {length} given");
        var values = new float[length];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException($"input '{tensor.Name}' holds something other than a number");
            double v = item.GetDouble();
            // Tested as a double before narrowing, because 1e39 is finite as a double but would
            // become infinity as a float.
            if (!double.IsFinite(v) || Math.Abs(v) > float.MaxValue) throw new FormatException($"input '{tensor.Name}' holds a number out of range");
            values[i++] = (float)v;
        }
        return values;
    }
}
