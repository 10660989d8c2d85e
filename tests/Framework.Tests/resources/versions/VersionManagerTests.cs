/*
 * Runs the real boot against a packaged versioninfo.txt and checks what the launch leaves in
 * GlobalGameSet, PlayerPrefs and the log. Each test first writes the file and any stored
 * preferences, then boots and steps frames until the launch state is over. That order matters,
 * because the launch reads both. The settings snapshot, Java VM and world are undone after each
 * test.
 */
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.Resources.Versions;

/// <summary>The launch reads the packaged version file through the boot, as the game does.</summary>
public sealed class VersionManagerTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly IDisposable m_Vm = JavaVM.Use(StandInVm.CreateDefault());
    private readonly SettingsSnapshot m_Settings = new();

    public void Dispose()
    {
        m_Settings.Restore();
        m_Vm.Dispose();
        m_World.Dispose();
    }

    private void Package(string? versionFile)
    {
        // Null leaves the folder without a version file, whereas an empty string writes an empty
        // one; the launch logs the same error for both.
        Directory.CreateDirectory(Application.streamingAssetsPath);
        if (versionFile is not null) File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "versioninfo.txt"), versionFile);
    }

    private void BootUntilLaunchIsDone()
    {
        BootScene.Build(m_World.World);
        // No state at all counts as still launching, so the wait ends only at a state other than
        // GameLaunchState.
        m_World.StepUntil(() => GameStateManager.Instance.CurrentState is { } s && s is not GameLaunchState, "the end of the launch");
    }

    /// <summary>
    /// The stored revision is only ever raised: 10001 is below 20003 and gets replaced, 30005 is
    /// above it and stays, and a missing one is filled in.
    /// </summary>
    [Theory]
    // stored content revision before, after (the app is 1.2.3: revision 20003)
    [InlineData(null, "20003")]
    [InlineData("10001", "20003")]
    [InlineData("30005", "30005")]
    public void The_file_sets_mode_version_and_raises_an_older_content_revision(string? stored, string expected)
    {
        Package("{\"versionId\":\"1.2.3\",\"mode\":\"Debug\",\"specEnv\":\"qa\"}");
        if (stored is not null) PlayerPrefs.SetString("DIZAZO_GAME_RES_VER", stored);
        BootUntilLaunchIsDone();
        Assert.Equal(("Debug", "1.2.3", "qa"), (GlobalGameSet.defaultMode, GlobalGameSet.versionId, GlobalGameSet.specEnv));
        Assert.True(GlobalGameSet.isDebugMode);
        Assert.True(ResourceManager.useBundleMode);
        Assert.Equal("1.2.3", PlayerPrefs.GetString("Version_Id"));
        Assert.Equal(expected, PlayerPrefs.GetString("DIZAZO_GAME_RES_VER"));
    }

    /// <summary>
    /// The flag survives only if the version remembered from the last run equals the packaged
    /// 1.2.3; a different one, even the higher 1.2.4, clears it.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true)]
    [InlineData("1.2.4", false)]
    public void A_new_app_build_clears_a_leftover_half_applied_patch_flag(string lastVersion, bool flagKept)
    {
        Package("{\"versionId\":\"1.2.3\",\"mode\":\"Release\",\"specEnv\":\"\"}");
        PlayerPrefs.SetString("Version_Id", lastVersion);
        PlayerPrefs.SetInt("__DIZAZO__PATCH_APPLY__", 1);
        BootUntilLaunchIsDone();
        Assert.Equal(flagKept, PlayerPrefs.HasKey("__DIZAZO__PATCH_APPLY__"));
    }

    [Theory]
    [InlineData(null, "[ERROR] versionInfo=null  path:")]
    [InlineData("", "[ERROR] versionInfo=null  path:")]
    [InlineData("{ not json", "VersionManager: the version file cannot be read")]
    [InlineData("{\"versionId\":\"1.x.3\",\"mode\":\"Debug\",\"specEnv\":\"\"}", "VersionManager: the version file cannot be read")]
    [InlineData("{\"versionId\":\"1.2\",\"mode\":\"Debug\",\"specEnv\":\"\"}", "has fewer than three parts")]
    public void A_missing_or_malformed_file_is_logged_and_the_launch_goes_on(string? file, string logged)
    {
        Package(file);
        // Capturing starts before the boot, since the error is logged during the launch.
        using var log = new LogCapture();
        BootUntilLaunchIsDone();
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains(logged));
        // A version that could not be read must not raise the content revision, so reading it
        // still gives "0".
        Assert.Equal("0", PlayerPrefs.GetString("DIZAZO_GAME_RES_VER", "0"));
    }
}
