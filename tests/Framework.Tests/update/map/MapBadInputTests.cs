/*
 * Feeds one fault at a time into a chapter request and checks how it ends and what it leaves on
 * disk. The main test installs version 1, publishes version 2, damages it through Break, and
 * requests the chapter again. Some faults call the failure function at once, while others open a
 * box and call it only after a cancel. Further tests cover the choices in those boxes: retry,
 * cancel on first entry, and the offer to update the app.
 */
using ContentFormats;
using Framework.Update;
using HostEngine;
using static Framework.Tests.Update.Map.MapWorld;

namespace Framework.Tests.Update.Map;

/// <summary>
/// Every bad input of a chapter request ends in its box or the failure function, with the installed content and
/// the version record as they were and a log line that names the fault.
/// </summary>
public sealed class MapBadInputTests : IDisposable
{
    private readonly MapWorld m_M = new();

    public void Dispose() => m_M.Dispose();

    public static TheoryData<string, string?, string> Cases => new()
    {
        // case, the box it ends in (null: the failure function at once), a fragment of the log line
        { "malformed list", "DIZAZO_NETWORK_BAD", "DownLoadMapCfg: the list of chapter 7 cannot be read" },
        { "list without its version", null, "has no patch for its version" },
        { "list stalls", "DIZAZO_NETWORK_BAD", "DownLoadMapCfg: the list of chapter 7 stalled" },
        { "traversal file name", null, "is not a plain name" },
        { "negative size", null, "negative size" },
        { "wrong md5", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "DownLoadMapPatch: the MD5 of" },
        { "lower-case md5", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "DownLoadMapPatch: the MD5 of" },
        { "size larger than the file", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "download part of file!" },
        { "cut download", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "download file failed!" },
        { "failing download", "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "download file failed!" },
        { "stalled download", "DIZAZO_NETWORK_BAD", "stalled" },
        { "damaged patch", "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "CoreLib: core_ApplyPatch failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_input_ends_in_its_box_or_the_failure_function_with_the_content_as_it_was(string bad, string? box, string logged)
    {
        // Version 1 is installed first, so that there are files and a version record that the bad
        // request could harm.
        m_M.Publish(new Dictionary<string, string> { [BundleA] = "a1", [BundleB] = "b1" });
        m_M.Request();
        m_M.StepUntilAnswered();
        Assert.Equal(1, m_M.Succeeded);
        var item = m_M.Publish(new Dictionary<string, string> { [BundleA] = "a2" });
        var file = item.ls[0];
        // The fault goes in after publishing, because Break edits or blocks files that are already
        // on the server.
        Break(bad, item);
        // Makes the cached list of version 1 stale. Otherwise the request would find the chapter
        // up to date and never meet the fault.
        DownLoadMapCfg.SetServerUpdateTime(DownLoadMapCfg.remoteMapPatchUpdateTime + 1000);
        DownLoadMapCfg.remoteMapPatchListConfigDic.Clear();
        var before = PatchWorld.Snapshot(m_M.W.PatchDir);
        var versions = m_M.VersionText;

        m_M.Request();
        // Returns on an answer or on an open box, so the two branches below can tell which of them
        // came.
        m_M.StepUntilAnswered(bad);
        if (box is null)
        {
            Assert.Equal(1, m_M.Failed);
            Assert.False(m_M.W.BoxShown);
        }
        else
        {
            Assert.Contains(box, m_M.W.BoxContent, StringComparison.Ordinal);
            // While the box is open the request is still undecided, so the failure function must
            // wait for the click.
            Assert.Equal(0, m_M.Failed);
            m_M.W.ClickRight(); // CANCEL
            m_M.W.StepUntil(() => m_M.Failed == 1, "the failure function");
        }
        // The one success is that of the first install; the bad request must not add another.
        Assert.Equal(1, m_M.Succeeded);
        Assert.True(m_M.W.Log.Contains(logged), bad + ": no log line with " + logged);
        Assert.Equal(versions, m_M.VersionText);
        var after = PatchWorld.Snapshot(m_M.W.PatchDir);
        // Only the cached list may have changed.
        var list = "map_v2/map7_patch/map_patch.json";
        before.Remove(list);
        after.Remove(list);
        PatchWorld.AssertFiles(before, after);
        Assert.Equal("a1", m_M.Installed(BundleA));
        // The last check concerns only a stalled download: the partly received file must not stay
        // in the temporary folder.
        if (bad != "stalled download") return;
        Assert.DoesNotContain(file, Directory.GetFiles(DownLoadMapPatch.MapPatchTempFullDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Faults are placed on both hosts, so that falling back from one to the other cannot hide
    /// them. EditList does this by mirroring; the server faults are set once for each host.
    /// </summary>
    private void Break(string bad, ContentFormats.MapPatchListItem item)
    {
        var server = m_M.W.Server;
        var file = item.ls[0];
        switch (bad)
        {
            case "malformed list":
                const string malformed = "{\"ver\":2,\"patch_list\":[";
                // The cut JSON carries a valid signature, so it gets past the signature check and
                // the parser is what refuses it.
                var signature = ContentFormats.PatchListSigner.Sign(System.Text.Encoding.UTF8.GetBytes(malformed), Patcher.TestSigningKey.Private);
                foreach (var host in new[] { "a", "b" })
                {
                    server.Put(m_M.ListPath(host), malformed);
                    server.Put(m_M.ListPath(host) + ".sig", signature);
                }
                break;
            case "list without its version":
                // The newest published patch is 2, so a list that claims version 3 has no patch
                // that leads there.
                m_M.EditList(l => l.ver = 3);
                break;
            case "list stalls":
                server.StallAfter(-1, m_M.ListPath("a"));
                server.StallAfter(-1, m_M.ListPath("b"));
                break;
            case "traversal file name":
                m_M.EditList(l => l.patch_list[^1].ls[0] = "../../../" + file);
                break;
            case "negative size":
                m_M.EditList(l => l.patch_list[^1].size[0] = -5);
                break;
            case "wrong md5":
                m_M.EditList(l => l.patch_list[^1].md5 = new string('A', 32));
                break;
            case "lower-case md5":
                // The hash is right except for its letter case, which shows that the comparison is
                // case-sensitive.
                m_M.EditList(l => l.patch_list[^1].md5 = l.patch_list[^1].md5.ToLowerInvariant());
                break;
            case "size larger than the file":
                // The list promises 200 bytes more than the server holds, so even a complete
                // transfer counts as part of a file.
                m_M.EditList(l => l.patch_list[^1].size[0] += 200);
                break;
            case "cut download":
                server.CutAfter(10, m_M.FilePath("a", file));
                server.CutAfter(10, m_M.FilePath("b", file));
                break;
            case "failing download":
                // The hosts fail with different status codes, and both must count as a failed
                // download.
                server.FailWith(500, m_M.FilePath("a", file));
                server.FailWith(404, m_M.FilePath("b", file));
                break;
            case "stalled download":
                server.StallAfter(5, m_M.FilePath("a", file));
                server.StallAfter(5, m_M.FilePath("b", file));
                break;
            case "damaged patch":
                // The right size and MD5 of a file the library refuses: the list's check passes, the apply must not.
                foreach (var host in new[] { "a", "b" })
                {
                    var path = Path.Combine(server.Root, m_M.FilePath(host, file));
                    var bytes = File.ReadAllBytes(path);
                    // Flips every bit of one byte near the end, which leaves the file size as the
                    // list states it.
                    bytes[^20] ^= 0xFF;
                    File.WriteAllBytes(path, bytes);
                }
                var md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(server.Root, m_M.FilePath("a", file)))));
                // The hash must be taken after the damage. EditList then signs the list again and
                // copies the first host over the second.
                m_M.EditList(l => l.patch_list[^1].md5 = md5);
                break;
        }
    }

    [Fact]
    public void A_retry_keeps_the_callers_stall_window_so_a_stalled_list_asks_again_instead_of_hanging()
    {
        m_M.Publish(new Dictionary<string, string> { [BundleA] = "a1" });
        m_M.W.Server.StallAfter(-1, m_M.ListPath("a"));
        m_M.W.Server.StallAfter(-1, m_M.ListPath("b"));
        // Half a second differs from the default of Request, so the check after the retry proves
        // that the caller's value was kept.
        m_M.Request(timeout: 0.5f);
        m_M.W.WaitForBox("DIZAZO_NETWORK_BAD");
        m_M.W.ClickLeft(); // OK: retry
        Assert.Equal(0.5f, DownLoadMapCfg.requestTimeout);
        // The old box has to close first, or the next wait would be met by it and prove nothing.
        m_M.W.StepUntil(() => !m_M.W.BoxShown, "the retry");
        m_M.W.WaitForBox("DIZAZO_NETWORK_BAD");

        // The server answers again: the next retry gets the chapter.
        m_M.W.Server.ClearFaults();
        m_M.W.ClickLeft();
        m_M.W.StepUntil(() => m_M.Succeeded == 1, "the chapter");
    }

    [Fact]
    public void On_first_entry_a_cancelled_network_box_makes_later_network_failures_fail_at_once()
    {
        m_M.Publish(new Dictionary<string, string> { [BundleA] = "a1" });
        m_M.W.Server.FailWith(500, m_M.ListPath("a"));
        m_M.W.Server.FailWith(500, m_M.ListPath("b"));
        m_M.Request(firstEnter: true);
        m_M.W.WaitForBox("DIZAZO_NETWORK_BAD");
        // Cancelling calls the failure function within the click, so no stepping is needed, and it
        // clears retryFlag. The next first-entry request meets the same failing hosts but opens no
        // box.
        m_M.W.ClickRight();
        Assert.Equal(1, m_M.Failed);
        Assert.False(DownLoadMapCfg.retryFlag);

        m_M.Request(firstEnter: true);
        m_M.W.StepUntil(() => m_M.Failed == 2, "the second failure");
        Assert.False(m_M.W.BoxShown);
    }

    [Fact]
    public void A_list_asking_for_a_newer_app_offers_the_update_whatever_the_chapter_status()
    {
        m_M.Publish(new Dictionary<string, string> { [BundleA] = "a1" }, gameVer: 99999);
        m_M.Request();
        m_M.W.WaitForBox("MAP_PATCH_UPDATE_TO_LATEST");
        Assert.True(DownLoadMapCfg.forceUpdateApp);
        // The left button declines here, whereas in the network box it retries.
        m_M.W.ClickLeft(); // not now
        Assert.Equal(1, m_M.Failed);
        Assert.False(File.Exists(Path.Combine(m_M.W.PatchDir, BundleA)));
    }
}
