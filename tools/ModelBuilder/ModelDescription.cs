using System.Text.Json;
using System.Text.Json.Serialization;

namespace ModelBuilding;

/// <summary>
/// A model as a list of layers. Each layer names its input tensors (graph inputs, constants or earlier layers)
/// and makes one tensor named by <see cref="LayerDescription.Name"/>. Weights not given are drawn from
/// <see cref="Seed"/>, so one description always gives the same file.
/// </summary>
public sealed class ModelDescription
{
    public ulong Seed { get; set; } = 1;

    public List<InputDescription> Inputs { get; set; } = new();

    public List<LayerDescription> Layers { get; set; } = new();

    /// <summary>The tensors the graph answers with, in order.</summary>
    public List<string> Outputs { get; set; } = new();

    /// <summary>When set, an unused buffer pads the file to exactly this many bytes.</summary>
    public int? PadTo { get; set; }

    public string Description { get; set; } = "ModelBuilder";

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
    };

    public static ModelDescription Parse(string json) =>
        JsonSerializer.Deserialize<ModelDescription>(json, Json) ?? throw new ModelBuildException("the description is empty");

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
