using System.Text.Json.Serialization;

namespace Framework.Update;

/// <summary>The "extra_game_info" of a chapter download event, serialised in this member order.</summary>
public sealed class ExtraInfo
{
    [JsonPropertyName("download_type")] public int download_type { get; set; } = 1;

    [JsonPropertyName("net_type")] public string net_type { get; set; } = "";

    [JsonPropertyName("resource_id")] public int resource_id { get; set; }

    [JsonPropertyName("progress")] public int progress { get; set; }

    [JsonPropertyName("reason")] public string reason { get; set; } = "";
}
