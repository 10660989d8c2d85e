using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>
/// "conf.json" of the Lua hot fix: the content revision it is meant for (0 switches it off), its release stamp,
/// and the archive's size and SHA-256, which the archive must match before it is kept.
/// </summary>
[LuaExport]
public sealed class HotFixConf
{
    [JsonPropertyName("status")] public int status { get; set; }

    [JsonPropertyName("re_ts")] public int re_ts { get; set; }

    [JsonPropertyName("size")] public long size { get; set; }

    /// <summary>64 hexadecimal digits (either case).</summary>
    [JsonPropertyName("sha256")] public string sha256 { get; set; } = "";

    /// <summary>The configuration in <paramref name="text"/>; null with the reason when it is not one.</summary>
    public static HotFixConf? Parse(string? text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "the text is empty";
            return null;
        }
        try
        {
            var conf = JsonSerializer.Deserialize<HotFixConf>(text.TrimStart('\uFEFF'));
            if (conf is null) why = "the text holds no object";
            return conf;
        }
        catch (JsonException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Why the archive this configuration names cannot be checked; null when it can.</summary>
    public string? ArchiveProblem()
    {
        if (size <= 0) return "no archive size";
        if (sha256 is not { Length: 64 } || !sha256.All(Uri.IsHexDigit)) return "no SHA-256 of the archive";
        return null;
    }
}
