using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.App;

namespace Framework.Update;

/// <summary>When each chapter's list was saved, by the server's map update time; kept in a preference.</summary>
[LuaExport]
public sealed class RemoteMapPatchDownloadConfig
{
    [JsonPropertyName("remoteMapPatchDownloadTimeDic")]
    public Dictionary<int, ulong> remoteMapPatchDownloadTimeDic { get; set; } = new();

    /// <summary>The stored table; a text that is no such table gives an empty one (every list is then fetched again).</summary>
    public static RemoteMapPatchDownloadConfig Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new RemoteMapPatchDownloadConfig();
        try
        {
            var cfg = JsonSerializer.Deserialize<RemoteMapPatchDownloadConfig>(text);
            if (cfg is not null)
            {
                cfg.remoteMapPatchDownloadTimeDic ??= new Dictionary<int, ulong>();
                return cfg;
            }
        }
        catch (JsonException ex)
        {
            HostEngine.Debug.LogWarning("DownLoadMapCfg: the stored chapter list times cannot be read, they start empty: " + ex.Message);
        }
        return new RemoteMapPatchDownloadConfig();
    }

    public ulong TimeOf(int chapterId) => remoteMapPatchDownloadTimeDic.TryGetValue(chapterId, out var t) ? t : 0;

    public string ToJson() => JsonSerializer.Serialize(this);

    public override string ToString() => ToJson();
}
