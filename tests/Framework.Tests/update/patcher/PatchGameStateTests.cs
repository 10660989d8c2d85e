/*
 * Runs the patcher's state machine from an installed patch number against lists and patches
 * published on the test server, until it reaches the play state or a message box. The constructor
 * prepares the server list and the version files; a test then publishes, installs a starting
 * number, optionally spoils something, and only then calls StartMachine. Results are read from the
 * patch folder, the log, the static fields of Dizazo and the number of patch requests. The
 * theories at the end call rules of PatchGameState directly, without running the machine.
 */
using System.Globalization;
using System.Text;
using ContentFormats;
using Framework.Update;
using HostEngine;
using Velbrook.Login;
using ListItem = Framework.Update.PatchListItem;

namespace Framework.Tests.Update.Patcher;

/// <summary>The patch state against the content server: which patches come, in which order, and what a bad list or patch leads to.</summary>
public sealed class PatchGameStateTests : IDisposable
{
    private readonly PatcherWorld m_W = new();

    public PatchGameStateTests()
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles();
    }

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// Each patch overwrites the same GameMain.bytecode but adds a data file of its own, so the
    /// folder shows both which patch came last and which ones were applied.
    /// </summary>
    private static Dictionary<string, string> Content(int n) => new()
    {
        ["Lua/GameMain.bytecode"] = "GameMain = { version = " + n.ToString(CultureInfo.InvariantCulture) + " }",
        ["assets/data" + n.ToString(CultureInfo.InvariantCulture) + ".txt"] = "data of patch " + n.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Patch n gets content version 100 + n, so patch 5 ends at "105".
    /// </summary>
    private void PublishUpTo(int last)
    {
        for (var n = 1; n <= last; n++) m_W.Publish(n, Content(n), 100 + n);
    }

    private string Installed(string rel) => File.ReadAllText(Path.Combine(m_W.PatchDir, rel));

    /// <summary>
    /// Counts patch files only, from either host; requests for lists have other paths and do not
    /// disturb the counts.
    /// </summary>
    private int PatchFileRequests() => m_W.Server.Requests.Count(r => r.Path.Contains("/pub_patch/patches/", StringComparison.Ordinal));

    [Fact]
    public void Each_patch_download_and_application_is_reported_as_a_patcher_load_step()
    {
        PublishUpTo(5);
        // Starting at 3 with 5 published leaves two patches, each giving one report of type 3 and
        // one of type 4.
        m_W.InstallPatchDir(3);
        m_W.StartMachine();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");

        (string Type, string Reason)[] Steps() => m_W.Vm.Inner.Journal.For(HostDevice.Java.Classes.ZorvuSdkApiManagerClass.JavaName, "logGameBIOld")
            .Select(c => System.Text.Json.JsonDocument.Parse((string)c.ArgValues[1]!).RootElement)
            .Where(r => r.GetProperty("load_id").GetString() == "1006")
            .Select(r => (r.GetProperty("type").GetString()!, r.GetProperty("reason").GetString()!))
            .ToArray();
        // The reports may reach the journal after the play state is entered, so the test polls for
        // all four. After 30 s it stops waiting and the comparison below fails with whatever has
        // arrived.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Steps().Count(s => s.Type is "3" or "4") < 4 && DateTime.UtcNow < deadline) Thread.Sleep(5);

        var patchSteps = Steps().Where(s => s.Type is "3" or "4").ToArray();
        // The alternation shows that each patch is downloaded and applied before the next download
        // begins; two downloads in a row would read 3, 3, 4, 4.
        Assert.Equal(new[] { "3", "4", "3", "4" }, patchSteps.Select(s => s.Type));
        Assert.Equal("success", patchSteps[0].Reason);
        Assert.StartsWith("Apply patch success!", patchSteps[1].Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_missing_patches_are_downloaded_and_applied_in_order()
    {
        PublishUpTo(5);
        m_W.InstallPatchDir(3);
        var orders = new List<int>();
        m_W.StartMachine();
        // The condition runs on every step and doubles as a sampler: it notes curOrder whenever it
        // differs from the last value noted.
        m_W.StepUntil(() =>
        {
            if (orders.Count == 0 || orders[^1] != Dizazo.curOrder) orders.Add(Dizazo.curOrder);
            return m_W.InPlayState;
        }, "the play state");

        // curOrder counts the patches of this run from 1, not their numbers, so patches 4 and 5
        // appear as 1 and 2. Values of 0 are left out.
        Assert.Equal(new[] { 1, 2 }, orders.Where(o => o > 0));
        Assert.Equal(2, Dizazo.totalCount);
        var applied = m_W.Log.Texts(LogType.Log).Where(t => t.StartsWith("apply patch success!", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "apply patch success!4", "apply patch success!5" }, applied);
        Assert.Equal("5", Installed("patch_ver.txt"));
        Assert.Equal("105", Dizazo.resSvnVersion);
        Assert.False(Dizazo.hasUnfinishPatchGameOp);
        Assert.Equal("GameMain = { version = 5 }", Installed("Lua/GameMain.bytecode"));
        Assert.Equal("data of patch 4", Installed("assets/data4.txt"));
        // Patch 3 was marked as installed without its files, so the absence of data3.txt shows
        // that it was not fetched again.
        Assert.False(File.Exists(Path.Combine(m_W.PatchDir, "assets/data3.txt")));
        Assert.Equal(2, PatchFileRequests());
        // A release build keeps neither the downloads nor the script pack.
        Assert.Empty(Directory.GetFiles(DizazoUtil.DizazoPatchTempFullDir));
        Assert.False(File.Exists(Path.Combine(m_W.PatchDir, "lua.lz")));
    }

    [Fact]
    public void Content_already_at_the_newest_patch_goes_straight_to_the_game_and_clears_a_stale_flag()
    {
        PublishUpTo(2);
        m_W.InstallPatchDir(2);
        // Claims an unfinished patch although the number is already the newest. Nothing is left to
        // apply, so the flag has to be cleared on the way or it would keep the game closed.
        Dizazo.hasUnfinishPatchGameOp = true;
        m_W.StartMachine();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
        Assert.False(Dizazo.hasUnfinishPatchGameOp);
        Assert.Equal(0, PatchFileRequests());
    }

    public enum BadPatch
    {
        LowerCaseMd5,
        DamagedScriptPack,
    }

    [Theory]
    [InlineData(BadPatch.LowerCaseMd5)]
    [InlineData(BadPatch.DamagedScriptPack)]
    public void A_patch_that_cannot_be_applied_keeps_the_patch_number_and_asks_to_start_over(BadPatch bad)
    {
        m_W.InstallPatchDir(0, new Dictionary<string, string> { ["Lua/GameMain.bytecode"] = "GameMain = { version = 0 }" });
        if (bad == BadPatch.LowerCaseMd5)
        {
            m_W.Publish(1, Content(1), 101);
            // The digest stays right and only its letter case changes. The comparison is
            // case-sensitive, so this counts as a mismatch.
            m_W.EditList(l => l.patch_list[0].md5 = l.patch_list[0].md5.ToLowerInvariant());
        }
        else
        {
            // The pack's only record declares more bytes than follow.
            var pack = LuaPack.Compress(Encoding.UTF8.GetBytes("Assets/Lua/GameMain.bytecode,40\nGameMain = { version = 1 }"));
            // The data file is sound and stands before the pack, yet the patch as a whole has to
            // fail.
            m_W.PublishRaw([PatchEntry.Write("assets/data1.txt", Encoding.UTF8.GetBytes("data")), PatchEntry.Write("lua.lz", pack)], 101);
        }
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_APPLYING_PATCH_FAILED");

        Assert.Equal("0", Installed("patch_ver.txt"));
        // The old script must still be readable in full; the patch number alone would not show a
        // half-written file.
        Assert.Equal("GameMain = { version = 0 }", Installed("Lua/GameMain.bytecode"));
        Assert.Contains(m_W.Log.Texts(LogType.Warning), t => t.StartsWith("Apply patch failed!", StringComparison.Ordinal));
        Assert.DoesNotContain(m_W.Log.Texts(LogType.Log), t => t.StartsWith("apply patch success!", StringComparison.Ordinal));
        // The damaged pack got as far as the file pack: the flag keeps the game closed until a patch goes in whole.
        Assert.Equal(bad == BadPatch.DamagedScriptPack, Dizazo.hasUnfinishPatchGameOp);
        if (bad == BadPatch.LowerCaseMd5) Assert.Contains("----md5文件不匹配------>", m_W.Log.Texts(LogType.Warning));

        // OK goes back to the prepare state, which checks again and meets the same patch.
        m_W.ClickLeft();
        // Waiting for the state first makes sure the machine has gone round again, so the box
        // awaited next belongs to the second attempt.
        m_W.StepUntil(() => m_W.InState<PatchGameState>(), "the patch state again");
        m_W.WaitForBox("LAUNCH_PATCH_APPLYING_PATCH_FAILED");
        Assert.False(m_W.InPlayState);
    }

    [Fact]
    public void A_backup_host_that_is_no_http_address_is_refused_and_reads_nothing_from_the_disk()
    {
        m_W.InstallPatchDir(0);
        var patch = m_W.Publish(1, Content(1), 101);
        // Every patch file on the primary host answers 404, which forces the download over to the
        // backup address.
        m_W.Server.FailWith(404, m_W.PatchFilePath("a", "*"));
        // A script may set the content hosts; the mirrored patch lies on the local disk.
        var backup = ServerManager.Inst.backUpCdnUrl;
        Assert.StartsWith(m_W.Server.BaseUrl, backup, StringComparison.Ordinal);
        // Swaps the server's base address for the file address of its root folder and keeps the
        // rest of the path. BaseUrl ends in a slash, so one is put back in. The address then
        // points at a patch that exists on disk, so a failure cannot be put down to a missing
        // file.
        ServerManager.Inst.backUpCdnUrl = new Uri(m_W.Server.Root).AbsoluteUri + "/" + backup[m_W.Server.BaseUrl.Length..];
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED");

        Assert.Equal("0", Installed("patch_ver.txt"));
        Assert.Contains(m_W.Log.Texts(LogType.Error), t => t.StartsWith("PatchGameState: refused a patch address that is not http or https: file://", StringComparison.Ordinal));
        // Nothing may have been copied into the download folder under the patch's name.
        Assert.False(File.Exists(Path.Combine(DizazoUtil.DizazoPatchTempFullDir, Path.GetFileName(patch.PatchFile))));
    }

    public enum BadList
    {
        MissingNumber,
        NameLeavingTheFolder,
        NameWithAFolder,
    }

    [Theory]
    [InlineData(BadList.MissingNumber)]
    [InlineData(BadList.NameLeavingTheFolder)]
    [InlineData(BadList.NameWithAFolder)]
    public void A_list_that_cannot_be_followed_downloads_nothing_and_asks_to_try_again(BadList bad)
    {
        PublishUpTo(2);
        m_W.InstallPatchDir(0);
        // Saved before the edit below, so the sound list can be put back for the second half of
        // the test.
        var good = File.ReadAllText(Path.Combine(m_W.PubPatch("a"), "patch.json"));
        m_W.EditList(l =>
        {
            switch (bad)
            {
                case BadList.MissingNumber:
                    // From patch 0 the next step must be 1. With only 2 left in the list the chain
                    // is broken, and patch 2 must not be fetched on its own.
                    l.patch_list.RemoveAll(i => i.v == 1);
                    break;
                case BadList.NameLeavingTheFolder:
                    // Used as a path, this name would climb two levels out of the download folder.
                    l.patch_list[0].ls = ["../../escape.bin"];
                    break;
                case BadList.NameWithAFolder:
                    l.patch_list[0].ls = ["sub/patch_1.bin"];
                    break;
            }
        });
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED");
        // All three faults end in the same warning: an entry with an unusable name is treated like
        // one that is absent.
        Assert.Contains(m_W.Log.Texts(LogType.Warning), t => t.StartsWith("cannot find path ver:1", StringComparison.Ordinal));
        Assert.Equal(0, PatchFileRequests());
        Assert.Equal("0", Installed("patch_ver.txt"));

        // OK asks for the list again; with the list mended the patches come.
        m_W.PutList(good);
        // The retry has to read the list again rather than reuse the bad one, otherwise the mended
        // list would make no difference.
        m_W.ClickLeft();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
        Assert.Equal("2", Installed("patch_ver.txt"));
    }

    public enum MobileAnswer
    {
        Ok,
        Cancel,
        BackKey,
    }

    [Theory]
    [InlineData(MobileAnswer.Ok)]
    [InlineData(MobileAnswer.Cancel)]
    [InlineData(MobileAnswer.BackKey)]
    public void On_mobile_data_the_download_size_is_confirmed_first(MobileAnswer answer)
    {
        PublishUpTo(1);
        m_W.InstallPatchDir(0);
        // Pretends to be on a mobile connection, which is what makes the patcher ask before it
        // downloads.
        m_W.Fw.World.App.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_NEED_DOWNLOAD_MB");
        // Set while the question is open and false again after each of the three answers, as
        // checked below.
        Assert.True(DizazoUtil.needHotUpdate);
        switch (answer)
        {
            case MobileAnswer.Ok:
                // In this box the right button accepts and the left one declines, unlike the
                // failure boxes, where the left button is OK.
                m_W.ClickRight();
                break;
            case MobileAnswer.Cancel:
                m_W.ClickLeft();
                break;
            default:
                // The back key counts as declining: the game starts with the installed patch 0 and
                // no patch file is requested.
                m_W.PressBack();
                break;
        }
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
        // Gives a box that might come back after the play state is entered the time to show
        // itself.
        m_W.StepSeconds(0.05);
        Assert.False(m_W.BoxShown, m_W.BoxContent);
        Assert.False(DizazoUtil.needHotUpdate);
        Assert.Equal(answer == MobileAnswer.Ok ? "1" : "0", Installed("patch_ver.txt"));
        Assert.Equal(answer == MobileAnswer.Ok ? 1 : 0, PatchFileRequests());
    }

    public enum ListFault
    {
        Error500,
        Malformed,
        Stalled,
    }

    [Theory]
    // what the list endpoints do, half-applied patch, the box shown (null: the game starts with the installed content)
    [InlineData(ListFault.Error500, false, null)]
    [InlineData(ListFault.Malformed, false, null)]
    [InlineData(ListFault.Error500, true, "DIZAZO_MUST_BE_PATCH")]
    [InlineData(ListFault.Stalled, false, "DIZAZO_NETWORK_BAD")]
    public void A_list_that_does_not_come_plays_the_installed_content_unless_a_patch_is_half_applied(ListFault fault, bool halfApplied, string? box)
    {
        PublishUpTo(1);
        m_W.InstallPatchDir(0);
        // With a patch half applied the installed files may be a mixture, so a missing list must
        // stop the start instead of being passed over.
        Dizazo.hasUnfinishPatchGameOp = halfApplied;
        // Both hosts get the same fault; otherwise the backup would deliver the list and hide the
        // case.
        foreach (var host in new[] { "a", "b" })
        {
            var path = m_W.PatchListPath(host);
            switch (fault)
            {
                case ListFault.Error500:
                    m_W.Server.FailWith(500, path);
                    break;
                case ListFault.Malformed:
                    // The request succeeds but the JSON breaks off inside the array, so the fault
                    // is met in parsing. It is handled like status 500.
                    m_W.Server.Put(path, "{\"ver\": 1, \"patch_list\": [");
                    break;
                default:
                    m_W.Server.StallAfter(2, path);
                    break;
            }
        }
        m_W.StartMachine();
        if (box is null)
        {
            m_W.StepUntil(() => m_W.InPlayState, "the play state");
        }
        else
        {
            // A stalled list asks the player even without a half-applied patch, whereas an error
            // answer lets the game start.
            m_W.WaitForBox(box);
            Assert.False(m_W.InPlayState);
        }
        Assert.Equal(0, PatchFileRequests());
        Assert.Equal("0", Installed("patch_ver.txt"));
    }

    /// <summary>
    /// 99.99 MB doubles to 199.98 and is lifted to the floor of 200; 150.005 doubles to 300.01 and
    /// comes out as 300, without the fraction.
    /// </summary>
    [Theory]
    // total download in MB, free MB asked for
    [InlineData(10f, 200)]
    [InlineData(99.99f, 200)]
    [InlineData(150.005f, 300)]
    [InlineData(400f, 800)]
    public void The_free_space_asked_for_is_twice_the_download_and_at_least_200_MB(float mb, int required) =>
        Assert.Equal(required, PatchGameState.RequiredFreeDisk(mb));

    /// <summary>
    /// The comparison is strict. For 1000 bytes the limit is 900, so 901 passes and 900 does not.
    /// For 50 it is 49, so the whole file is needed, and for 0 it lies below zero, so an empty file
    /// counts as complete.
    /// </summary>
    [Theory]
    // declared size, bytes received, complete
    [InlineData(1000, 940, true)]
    [InlineData(1000, 901, true)]
    [InlineData(1000, 900, false)]
    [InlineData(50, 50, true)]
    [InlineData(50, 49, false)]
    [InlineData(0, 0, true)]
    public void A_download_counts_as_complete_up_to_99_bytes_short_and_small_files_whole(long declared, long received, bool complete) =>
        Assert.Equal(complete, received > PatchGameState.CompleteAbove(declared));

    /// <summary>
    /// Problem returns null for a usable entry. The other fields stay the same in each case, so the
    /// name alone decides; the backslash is refused even on systems where it is an ordinary
    /// character in a file name.
    /// </summary>
    [Theory]
    [InlineData("patch_1.bin", true)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b.bin", false)]
    [InlineData("a\\b.bin", false)]
    [InlineData("", false)]
    public void Only_a_plain_file_name_of_the_list_is_used(string name, bool usable) =>
        Assert.Equal(usable, PatchGameState.Problem(new ListItem { v = 1, ls = [name], size = [10], md5 = "" }) is null);
}
