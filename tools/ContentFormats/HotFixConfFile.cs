/*
 * Holds the values HotFixBuilder.Build serializes once the archive is packed.
 */
using System.Text.Json.Serialization;

namespace ContentFormats;

/// <summary>The hot fix's "conf.json".</summary>
public sealed class HotFixConfFile
{
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("re_ts")] public int re_ts { get; set; }
    [JsonPropertyName("size")] public long size { get; set; }
    /// <summary>
    /// Upper-case hex, from Convert.ToHexString over the finished archive's bytes.
    /// </summary>
    [JsonPropertyName("sha256")] public string sha256 { get; set; } = "";
}
