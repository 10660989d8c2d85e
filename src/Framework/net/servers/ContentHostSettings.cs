using HostEngine;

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

    public static string PrimaryHost = FromEnvironment("GAME_CDN_PRIMARY", DefaultPrimaryHost);

    public static string BackupHost = FromEnvironment("GAME_CDN_BACKUP", DefaultBackupHost);

    /// <summary>Seconds allowed for each server-list download.</summary>
    public static int ServerListTimeout = 5;

    internal static string? WithSlash(string? host) =>
        string.IsNullOrWhiteSpace(host) ? null : host.Trim().EndsWith('/') ? host.Trim() : host.Trim() + "/";

    /// <summary>The host named by an environment variable when it passes <see cref="CheckedHost"/>, else the fallback.</summary>
    internal static string FromEnvironment(string variable, string fallback) =>
        CheckedHost(variable, Environment.GetEnvironmentVariable(variable)) ?? fallback;

    /// <summary>
    /// An override of a content host, or null when there is none or it is refused (with an error line). Everything
    /// the game runs comes from these hosts, so only https is taken; plain http only for this machine's loopback
    /// addresses, where a local content server answers.
    /// </summary>
    internal static string? CheckedHost(string variable, string? value)
    {
        var host = WithSlash(value);
        if (host == null) return null;
        string? why = null;
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
            why = "not an absolute http(s) address";
        else if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            why = "scheme " + uri.Scheme + " is not https";
        else if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            why = "plain http is taken only for a loopback address (127.0.0.0/8, ::1, localhost); use https";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            why = "a host address has no query or fragment";
        if (why == null) return host;
        Debug.LogError("ContentHostSettings: " + variable + "=" + value!.Trim() + " refused: " + why + "; the build's host is used");
        return null;
    }
}
