/*
 * Drives the update machine through its prepare, remote-check and enter-game states and checks
 * where it goes next and what is left in the patch folder. The folder tests first serve the server
 * list and write the packaged version files, then start the machine and step frames until play is
 * entered or a box appears. The routing tests skip the earlier states by calling ChangeState on
 * the machine itself. xUnit makes a new instance, and so a new PatcherWorld, for every test case,
 * and disposing it puts the settings back.
 */
using Framework.Core;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Patcher;

/// <summary>The prepare state: the patch folder is kept when it belongs to this build, else rebuilt keeping the map chapters.</summary>
public sealed class PrepareGameStateTests : IDisposable
{
    private readonly PatcherWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// Both numbers must parse and the local one must be equal or higher: against a packaged 5,
    /// local 4 fails and 5 passes. A missing local file fails even against 0, and so does a
    /// packaged text that is empty or a word.
    /// </summary>
    [Theory]
    // packaged patch_ver.txt, local patch number (null: no file), passes
    [InlineData("5", 4, false)]
    [InlineData("5", 5, true)]
    [InlineData("5", 6, true)]
    [InlineData("0", 0, true)]
    [InlineData("0", 3, true)]
    [InlineData("0", null, false)]
    [InlineData("", 3, false)]
    [InlineData("five", 3, false)]
    public void The_patch_number_check_passes_when_the_installed_number_is_not_behind_the_package(string packaged, int? local, bool passes)
    {
        Directory.CreateDirectory(m_W.PatchDir);
        if (local is { } v) File.WriteAllText(DizazoUtil.PatchVerFileFullPath, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(passes, PrepareGameState.PatchNumberPasses(packaged));
    }

    /// <summary>Runs the machine until it hands over to play (no patches are published: the check finds no list).</summary>
    private void RunToPlay()
    {
        m_W.StartMachine();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
    }

    [Fact]
    public void A_fresh_install_copies_the_packaged_version_files_and_the_next_launch_keeps_the_folder()
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles(patchVer: "0", specResVer: "20007");
        RunToPlay();
        Assert.Equal("5", File.ReadAllText(DizazoUtil.GameVerFileFullPath));
        Assert.Equal("0", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
        Assert.Equal("20007", PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, ""));
        Assert.Contains("CopyFirstAsset: 成功!", m_W.Log.Texts(LogType.Log));

        // A file a patch brought, then a second launch of the same build: nothing is rebuilt.
        File.WriteAllText(Path.Combine(m_W.PatchDir, "patched.bundle"), "patched");
        // Clears the copy messages of the first launch, so the check below sees the second one
        // alone.
        m_W.Log.Clear();
        RunToPlay();
        Assert.DoesNotContain(m_W.Log.Texts(LogType.Log), t => t.StartsWith("CopyFirstAsset", StringComparison.Ordinal));
        Assert.Equal("patched", File.ReadAllText(Path.Combine(m_W.PatchDir, "patched.bundle")));
    }

    [Fact]
    public void A_package_that_carries_no_patch_does_not_wipe_the_patches_at_each_launch()
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles(patchVer: "0");
        // Local 3 is ahead of the packaged 0 and ver.txt matches the build, so nothing calls for a
        // rebuild. Two launches show that the first one leaves the folder in a state the second
        // accepts.
        m_W.InstallPatchDir(3, new Dictionary<string, string> { ["assets/ui.bundle"] = "from patch 3" });
        RunToPlay();
        RunToPlay();
        Assert.DoesNotContain(m_W.Log.Texts(LogType.Log), t => t.StartsWith("CopyFirstAsset", StringComparison.Ordinal));
        Assert.Equal("3", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
        Assert.Equal("from patch 3", File.ReadAllText(Path.Combine(m_W.PatchDir, "assets/ui.bundle")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_app_update_rebuilds_the_folder_but_keeps_the_map_chapters(bool backupLeftByACrash)
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles(patchVer: "0");
        m_W.InstallPatchDir(7, new Dictionary<string, string>
        {
            ["assets/ui.bundle"] = "old build's patch",
            ["assets/map/map1.bundle"] = "chapter one",
            ["map_patch_ver.txt"] = "{\"1\":2}",
        });
        // InstallPatchDir wrote 5 here. Patch 7 would pass the number check against 0, so the
        // differing build number is what forces the rebuild.
        File.WriteAllText(DizazoUtil.GameVerFileFullPath, "4"); // the build before this one
        if (backupLeftByACrash)
        {
            // A rebuild cut short after the backup: the chapters are only in the backup folder.
            var backup = DizazoUtil.DizazoPatchBackUpFullDir;
            // Directory.Move needs the parent of its target to exist. The backup holds the
            // chapters as "map", without the "assets" level.
            Directory.CreateDirectory(backup);
            Directory.Move(Path.Combine(m_W.PatchDir, "assets/map"), Path.Combine(backup, "map"));
            File.Move(Path.Combine(m_W.PatchDir, "map_patch_ver.txt"), Path.Combine(backup, "map_patch_ver.txt"));
        }
        RunToPlay();

        Assert.Equal("5", File.ReadAllText(DizazoUtil.GameVerFileFullPath));
        // The old build's patch 7 is gone along with its bundle; the 0 comes from the package.
        Assert.Equal("0", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
        Assert.False(File.Exists(Path.Combine(m_W.PatchDir, "assets/ui.bundle")));
        Assert.Equal("chapter one", File.ReadAllText(Path.Combine(m_W.PatchDir, "assets/map/map1.bundle")));
        Assert.Equal("{\"1\":2}", File.ReadAllText(Path.Combine(m_W.PatchDir, "map_patch_ver.txt")));
        Assert.False(Directory.Exists(DizazoUtil.DizazoPatchBackUpFullDir));
    }

    [Fact]
    public void A_failed_copy_asks_to_try_again_and_the_retry_goes_on()
    {
        m_W.RunServerList();
        m_W.PackageVersionFiles();
        File.Delete(Path.Combine(m_W.Packaged, "patch_ver.txt"));
        m_W.StartMachine();
        m_W.WaitForBox("LAUNCH_PATCH_RESTART_GAME");
        Assert.Contains("CopyFirstAsset failed!", m_W.Log.Texts(LogType.Log));

        // The missing file has to be back before the click, which makes the machine try the copy
        // again.
        m_W.PackageVersionFiles();
        m_W.ClickLeft();
        m_W.StepUntil(() => m_W.InPlayState, "the play state");
        Assert.Equal("0", File.ReadAllText(DizazoUtil.PatchVerFileFullPath));
    }

    [Theory]
    // app status, half-applied patch, what follows
    [InlineData(Dizazo.AppStatus.APP_ONLINE, false, "patch")]
    [InlineData(Dizazo.AppStatus.APP_SANDBOX, true, "play")]
    [InlineData(Dizazo.AppStatus.APP_OFFLINE, false, "play")]
    [InlineData(Dizazo.AppStatus.APP_OFFLINE, true, "must-patch")]
    public void Check_remote_routes_on_the_app_status(Dizazo.AppStatus status, bool halfApplied, string next)
    {
        m_W.RunServerList();
        var d = m_W.StartDizazo();
        d.DizazoAppStatus = status;
        Dizazo.hasUnfinishPatchGameOp = halfApplied;
        if (status == Dizazo.AppStatus.APP_SANDBOX) Dizazo.hasUnfinishPatchGameOp = false;
        // Jumping straight to this state skips prepare, so the status and flag set above are what
        // decide the route.
        d.ChangeState<CheckRemoteState>();
        switch (next)
        {
            case "patch":
                // At once, without a fade.
                Assert.IsType<PatchGameState>(d.CurrentState);
                break;
            case "play":
                // Play is not entered within the call: the state lasts until later frames, and the
                // machine has no state once play has taken over.
                Assert.IsType<CheckRemoteState>(d.CurrentState);
                m_W.StepUntil(() => m_W.InPlayState, "the play state");
                Assert.Null(d.CurrentState);
                break;
            // Offline otherwise leads to play, but with a half-applied patch it must end at a box.
            default:
                m_W.WaitForBox("DIZAZO_MUST_BE_PATCH");
                Assert.False(m_W.InPlayState);
                break;
        }
    }

    [Fact]
    public void The_game_is_never_entered_with_a_half_applied_patch()
    {
        var d = m_W.StartDizazo();
        Dizazo.hasUnfinishPatchGameOp = true;
        // Entering the state directly shows that it checks the flag itself and does not rely on
        // CheckRemoteState having done so.
        d.ChangeState<EnterGameState>();
        m_W.WaitForBox("DIZAZO_MUST_BE_PATCH");
        Assert.False(m_W.InPlayState);
        Assert.IsType<EnterGameState>(d.CurrentState);
    }
}
