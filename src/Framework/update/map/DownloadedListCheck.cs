using HostEngine;

namespace Framework.Update;

/// <summary>
/// The publisher's check of a downloaded content list (a chapter's "map_patch.json", the hot fix's "conf.json")
/// before anything in it is used. Signed lists are not served yet: every list passes, with a warning line.
/// </summary>
public static class DownloadedListCheck
{
    /// <summary>True when <paramref name="text"/>, downloaded from <paramref name="url"/>, may be used.</summary>
    public static bool IsTrusted(string url, string text)
    {
        _ = text;
        Debug.LogWarning("DownloadedListCheck: " + url + " is used without a publisher's signature");
        return true;
    }
}
