using Framework.Core;

namespace Framework.Update;

/// <summary>The launcher's downloaded look, written by the scripts as JSON into the preference "LOADING_HOT_INFO".</summary>
public sealed class ConfLoadingStruct
{
    public const string PrefKey = "LOADING_HOT_INFO";

    /// <summary>Background picture.</summary>
    public string url = "";

    /// <summary>Logo picture.</summary>
    public string logoUrl = "";

    /// <summary>Red, green, blue (0..255) of the plain colour behind the background.</summary>
    public List<double> bgColor = new();

    /// <summary>The look of a JSON text; throws <see cref="FormatException"/> for text that is not one.</summary>
    public static ConfLoadingStruct Parse(string json)
    {
        if (!JsonReader.TryRead(json, out var root) || root is not Dictionary<string, object?> o)
            throw new FormatException("not a JSON object");
        var conf = new ConfLoadingStruct
        {
            url = o.GetValueOrDefault("url") as string ?? "",
            logoUrl = o.GetValueOrDefault("logoUrl") as string ?? "",
        };
        if (o.GetValueOrDefault("bgColor") is List<object?> colours)
        {
            foreach (var c in colours)
            {
                conf.bgColor.Add(c switch
                {
                    long l => l,
                    double d => d,
                    _ => throw new FormatException("bgColor holds a value that is not a number"),
                });
            }
        }
        return conf;
    }
}
