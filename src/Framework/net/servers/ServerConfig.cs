using Framework.App;

namespace Velbrook.Login;

/// <summary>The server list "serverList.json": the app version it belongs to, the review state, store addresses, servers.</summary>
[LuaExport]
public sealed class ServerConfig
{
    public string? comment { get; set; }

    /// <summary>The app version (major.minor.patch) this list belongs to.</summary>
    public string? engineVersion { get; set; }

    /// <summary>A <see cref="CheckStatus"/> value.</summary>
    public int checkStatus { get; set; }

    public string? androidAPKUrl { get; set; }

    public string? iosIPAUrl { get; set; }

    public ServerItem? publishServerItem { get; set; }

    public ServerItem? checkServerItem { get; set; }

    public ServerItem? previewServerItem { get; set; }

    public ServerItem? testServerItem { get; set; }

    public List<ServerItem>? testServerList { get; set; }
}
