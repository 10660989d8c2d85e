using Framework.Core;
using HostEngine;

namespace Framework.Update;

/// <summary>
/// The publisher's check of a downloaded content list (a chapter's "map_patch.json", the hot fix's "conf.json")
/// before anything in it is used: the signature served beside it ("&lt;name&gt;.sig") must verify with the
/// publisher's key, as for the patch list. An unsigned list is refused in a release build and taken with a warning
/// in a debug build.
/// </summary>
public static class DownloadedListCheck
{
    public const string SignatureSuffix = ".sig";

    /// <summary>
    /// Fetches the signature of <paramref name="text"/> (downloaded from <paramref name="url"/>, else
    /// <paramref name="backupUrl"/>) and answers through <paramref name="done"/> whether the list may be used.
    /// </summary>
    public static void Verify(Dizazo dizazo, string url, string? backupUrl, string text, float timeout, Action<bool> done)
    {
        dizazo.DownloadTextFileCoroutine(url + SignatureSuffix, backupUrl is null ? null : backupUrl + SignatureSuffix,
            (success, signature, _) => done(IsTrusted(url, text, success ? signature : null)),
            timeout, () => done(IsTrusted(url, text, null)));
    }

    /// <summary>True when <paramref name="text"/> may be used with <paramref name="signature"/> (null: none came).</summary>
    public static bool IsTrusted(string url, string text, string? signature)
    {
        var check = PatchListSignature.Check(text, signature, PatcherSettings.PatchListPublicKey, out var why);
        if (check == PatchListSignatureCheck.Good) return true;
        if (check == PatchListSignatureCheck.Unsigned && !GlobalGameSet.IsReleaseBuild)
        {
            Debug.LogWarning("DownloadedListCheck: " + url + " is not signed (" + why + "); a debug build uses it unchecked");
            return true;
        }
        Debug.LogWarning("DownloadedListCheck: " + url + " is refused: " + why);
        return false;
    }
}
