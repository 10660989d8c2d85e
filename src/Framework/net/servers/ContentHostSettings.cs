namespace Velbrook.Login;

/// <summary>
/// The build's content hosts: the server list, patches, the Lua hot fix, map chapters and models are fetched
/// below them. Each ends in "/". The environment variables GAME_CDN_PRIMARY and GAME_CDN_BACKUP replace them
/// (a local content server, say); callers may also set them before the launch.
/// </summary>
public static class ContentHostSettings
{
    public const string DefaultPrimaryHost = "https://cdn-a.draxle.velbrook.example/";
    public const string DefaultBackupHost = "https://cdn-b.draxle.velbrook.example/";

    public static string PrimaryHost = WithSlash(Environment.GetEnvironmentVariable("GAME_CDN_PRIMARY")) ?? DefaultPrimaryHost;

    public static string BackupHost = WithSlash(Environment.GetEnvironmentVariable("GAME_CDN_BACKUP")) ?? DefaultBackupHost;

    /// <summary>Seconds allowed for each server-list download.</summary>
    public static int ServerListTimeout = 5;

    internal static string? WithSlash(string? host) =>
        string.IsNullOrWhiteSpace(host) ? null : host.Trim().EndsWith('/') ? host.Trim() : host.Trim() + "/";
}
