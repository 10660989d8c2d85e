/*
 * Checks when DownloadedListCheck.IsTrusted takes a list, using signatures made here with test
 * keys. The publisher key and the build mode are static settings, so each test swaps them and
 * Dispose puts them back. The captured log shows the reason for a refusal or a warning.
 */
using ContentFormats;
using Framework.Core;
using Framework.Tests.Update.Patcher;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Map;

/// <summary>Chapter lists and hot-fix confs are taken only with the publisher's signature, as the patch list is.</summary>
public sealed class DownloadedListCheckTests : IDisposable
{
    private const string List = "{\"ver\":2,\"patch_list\":[]}";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key from before the
    /// test key is set.
    /// </summary>
    private readonly string m_SavedKey = PatcherSettings.PatchListPublicKey;
    private readonly string m_SavedMode = GlobalGameSet.defaultMode;
    private readonly LogCapture m_Log = new();

    public DownloadedListCheckTests() => PatcherSettings.PatchListPublicKey = TestSigningKey.Public;

    public void Dispose()
    {
        PatcherSettings.PatchListPublicKey = m_SavedKey;
        GlobalGameSet.defaultMode = m_SavedMode;
        m_Log.Dispose();
    }

    private static string SignedBy(string key, string text) => PatchListSigner.Sign(System.Text.Encoding.UTF8.GetBytes(text), key);

    [Theory]
    // case, build mode, taken, log fragment
    [InlineData("good", "Release", true, null)]
    [InlineData("unsigned", "Release", false, "is refused: no signature came with the list")]
    [InlineData("unsigned", "Debug", true, "is not signed")]
    [InlineData("another key", "Release", false, "is refused: the signature does not match")]
    [InlineData("another key", "Debug", false, "is refused: the signature does not match")]
    [InlineData("changed after signing", "Release", false, "is refused: the signature does not match")]
    [InlineData("not base64", "Release", false, "is refused: the signature is not base64")]
    public void A_list_is_taken_only_when_its_signature_verifies(string kind, string mode, bool taken, string? logged)
    {
        GlobalGameSet.defaultMode = mode;
        // Turns version 2 into 3 while the signature below still covers List, so text and
        // signature no longer belong together.
        var text = kind == "changed after signing" ? List.Replace("2", "3", StringComparison.Ordinal) : List;
        // A missing signature is refused in Release but only warned about in Debug. A wrong
        // signature is refused in both modes.
        var signature = kind switch
        {
            "good" or "changed after signing" => SignedBy(TestSigningKey.Private, List),
            "another key" => SignedBy(TestSigningKey.Other, List),
            "not base64" => "%%%",
            _ => null,
        };

        Assert.Equal(taken, DownloadedListCheck.IsTrusted("https://cdn.example/map_patch.json", text, signature));
        // A good signature must leave the log empty, whereas an unsigned list logs a warning even
        // when it is taken.
        if (logged is null) Assert.Empty(m_Log.Lines);
        else Assert.Contains(m_Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains(logged, StringComparison.Ordinal));
    }
}
