/*
 * Drives whole starts of the installed game against local content hosts, then checks which script
 * version runs, what was requested and what lies on disk. Each test publishes patches through
 * GameInstall, launches a GameRun and steps it with PlayToGameMain or WaitForBox, then compares
 * Dizazo's state, the server's request list and file snapshots. A launch reuses the folders the
 * one before left, so the order of publishing, launching and damaging served content is the
 * scenario itself. Each run is disposed before the next launch, because the engine core and the
 * Dizazo flags are static.
 */
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.EndToEnd;

/// <summary>
/// The game started headless against the content hosts on 127.0.0.1, as a player would start it: the launch, the
/// server list, the patcher and the play state running the scripts that the patches brought.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly GameInstall m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void A_fresh_install_takes_patches_1_to_3_and_a_second_start_downloads_nothing()
    {
        for (var n = 1; n <= 3; n++) m_Game.Publish(n);

        using (var run = m_Game.Launch())
        {
            // PlayToGameMain returns the version of the running scripts. The packaged script says
            // 0, so 3 shows that the last patch's scripts were loaded.
            Assert.Equal(3, run.PlayToGameMain());
            Assert.Equal(3, Dizazo.totalCount);
            Assert.Equal("3", GameInstall.Text(m_Game.InstalledFiles()["patch_ver.txt"]));
            Assert.Equal("20003", Dizazo.resSvnVersion);
            Assert.False(Dizazo.hasUnfinishPatchGameOp);
            // The count covers both hosts, so 3 means one request per patch, with no retry and no
            // second fetch from the backup.
            Assert.Equal(3, m_Game.PatchFileRequests());
            Assert.Contains("CopyFirstAsset: 成功!", run.Log.Texts(LogType.Log));
            // The scripts see the patcher.
            Assert.Equal(3L, run.Lua("return Dizazo.totalCount"));
            Assert.Equal("20003", run.Lua("return Dizazo.resSvnVersion"));
            Assert.Equal((double)PatcherSettings.DownloadFileTimeout, Convert.ToDouble(run.Lua("return Dizazo.Inst.downloadFileTimeout")), 5);
        }
        var installed = m_Game.InstalledFiles();

        // Requests add up over launches; without this the second run would still show the three
        // downloads of the first.
        m_Game.Server.ClearRequests();
        using (var run = m_Game.Launch())
        {
            Assert.Equal(3, run.PlayToGameMain());
            Assert.Equal(0, m_Game.PatchFileRequests());
            Assert.Equal(0, Dizazo.totalCount);
            Assert.DoesNotContain(run.Log.Texts(LogType.Log), t => t.StartsWith("CopyFirstAsset", StringComparison.Ordinal));
        }
        PatchWorldAssert.SameFiles(installed, m_Game.InstalledFiles());
    }

    /// <summary>
    /// Ways to spoil patch 2. WrongMd5 and WrongSize rewrite the served files and are mended by
    /// writing the good bytes back; the other three leave the files alone and set a fault on the
    /// server, mended by ClearFaults.
    /// </summary>
    public enum Fault
    {
        WrongMd5,
        WrongSize,
        CutOff,
        Stalled,
        Error500,
    }

    [Theory]
    // the fault on patch 2, the box it ends in
    [InlineData(Fault.WrongMd5, "LAUNCH_PATCH_APPLYING_PATCH_FAILED")]
    [InlineData(Fault.WrongSize, "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED")]
    [InlineData(Fault.CutOff, "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED")]
    [InlineData(Fault.Stalled, "DIZAZO_NETWORK_BAD")]
    [InlineData(Fault.Error500, "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED")]
    public void A_faulty_patch_ends_in_its_box_leaves_the_content_as_it_was_and_the_retry_succeeds(Fault fault, string box)
    {
        m_Game.Publish(1);
        using (var run = m_Game.Launch()) Assert.Equal(1, run.PlayToGameMain());
        var before = m_Game.InstalledFiles();

        m_Game.Publish(2);
        m_Game.Publish(3);
        var served = m_Game.ServedPatchFiles(2);
        // Publishing mirrors host a to host b, so the bytes of the first file restore either one.
        var good = File.ReadAllBytes(served[0]);
        Action mend = () => { };
        switch (fault)
        {
            case Fault.WrongMd5:
                // Same length, other bytes: the download completes and the check finds it.
                var bad = (byte[])good.Clone();
                bad[bad.Length / 2] ^= 0xFF;
                foreach (var f in served) File.WriteAllBytes(f, bad);
                mend = () => { foreach (var f in served) File.WriteAllBytes(f, good); };
                break;
            case Fault.WrongSize:
                foreach (var f in served) File.WriteAllBytes(f, good[..^200]);
                mend = () => { foreach (var f in served) File.WriteAllBytes(f, good); };
                break;
            case Fault.CutOff:
            case Fault.Stalled:
            case Fault.Error500:
                // Both hosts get the fault, otherwise the backup could still deliver the patch and
                // no box would come.
                foreach (var host in new[] { "a", "b" })
                {
                    var path = m_Game.PatchFilePath(host, 2);
                    if (fault == Fault.CutOff) m_Game.Server.CutAfter(good.Length / 2, path);
                    else if (fault == Fault.Stalled) m_Game.Server.StallAfter(10, path);
                    else m_Game.Server.FailWith(500, path);
                }
                mend = m_Game.Server.ClearFaults;
                break;
        }

        using (var run = m_Game.Launch())
        {
            run.WaitForBox(box);
            // Patch 3 is served intact but builds on patch 2, so nothing beyond patch 1 may be
            // installed here.
            PatchWorldAssert.SameFiles(before, m_Game.InstalledFiles());
            Assert.False(Dizazo.hasUnfinishPatchGameOp);

            // The mend comes before the click because the click retries at once, within the same
            // run and without a restart.
            mend();
            run.ClickLeft();
            Assert.Equal(3, run.PlayToGameMain());
            Assert.Equal("3", GameInstall.Text(m_Game.InstalledFiles()["patch_ver.txt"]));
        }
    }

    [Fact]
    public void A_malformed_patch_list_plays_the_installed_content_and_the_next_start_takes_the_patches()
    {
        m_Game.Publish(1);
        using (var run = m_Game.Launch()) Assert.Equal(1, run.PlayToGameMain());
        var before = m_Game.InstalledFiles();

        m_Game.Publish(2);
        var list = File.ReadAllText(Path.Combine(m_Game.PubPatch("a"), "patch.json"));
        // Half of the JSON text is served by both hosts, so neither offers a readable list. The
        // full text is kept in list to be put back later.
        foreach (var host in new[] { "a", "b" }) m_Game.Server.Put(m_Game.PatchListPath(host), list[..(list.Length / 2)]);
        m_Game.Server.ClearRequests();
        using (var run = m_Game.Launch())
        {
            Assert.Equal(1, run.PlayToGameMain());
            Assert.Equal(0, m_Game.PatchFileRequests());
            Assert.Contains(run.Log.Texts(LogType.Warning), t => t.StartsWith("Dizazo: patch.json cannot be read", StringComparison.Ordinal));
        }
        PatchWorldAssert.SameFiles(before, m_Game.InstalledFiles());

        foreach (var host in new[] { "a", "b" }) m_Game.Server.Put(m_Game.PatchListPath(host), list);
        using (var run = m_Game.Launch()) Assert.Equal(2, run.PlayToGameMain());
    }

    [Fact]
    public void A_patch_cut_short_by_a_kill_keeps_the_game_closed_offline_and_is_applied_again_online()
    {
        m_Game.Publish(1);
        using (var run = m_Game.Launch()) Assert.Equal(1, run.PlayToGameMain());
        // Patch 2 is published but never installed: the next run is quit before a single frame is
        // stepped.
        m_Game.Publish(2);
        using (var run = m_Game.Launch())
        {
            // The app is killed while the patch is applied: the flag was stored, the patch number not.
            Dizazo.hasUnfinishPatchGameOp = true;
            run.Quit();
        }
        // Number 1 on disk leaves patch 2 outstanding, which together with the flag is the state
        // of an interrupted apply.
        File.WriteAllText(Path.Combine(m_Game.PatchDir, "patch_ver.txt"), "1");

        // Only the list fails, on both hosts, so the game cannot learn which patch would complete
        // the content.
        foreach (var host in new[] { "a", "b" }) m_Game.Server.FailWith(500, m_Game.PatchListPath(host));
        using (var run = m_Game.Launch())
        {
            run.WaitForBox("DIZAZO_MUST_BE_PATCH");
            m_Game.Server.ClearFaults();
            // OK starts the launch flow again, which now finds the list.
            run.ClickLeft();
            Assert.Equal(2, run.PlayToGameMain());
            Assert.False(Dizazo.hasUnfinishPatchGameOp);
        }
    }
}
