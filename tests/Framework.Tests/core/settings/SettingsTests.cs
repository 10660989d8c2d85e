/*
 * Checks two settings that are worked out once and then stored in PlayerPrefs: the package mode,
 * which decides the debug flag and whether the QA server switch may be used, and the user's
 * language. Both also sit in static fields that outlive a world, so the tests set these fields up
 * first and put them back at the end.
 */
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Settings;

public class SettingsTests
{
    /// <summary>
    /// Only Debug and Release_Preview turn debugging on in these rows; an unknown or empty mode is
    /// treated like a release.
    /// </summary>
    [Theory]
    // package mode, debug build, QA server switch allowed with a stored name
    [InlineData("Debug", true, true)]
    [InlineData("Release_Preview", true, true)]
    [InlineData("Release", false, false)]
    [InlineData("release", false, false)]
    [InlineData("X", false, false)]
    [InlineData("", false, false)]
    public void Package_mode_decides_debug_flag_and_qa_switch_together(string mode, bool debug, bool qaAllowed)
    {
        using var w = new FrameworkWorld();
        var saved = (GlobalGameSet.defaultMode, CustomEnvProxy.customSerName);
        try
        {
            GlobalGameSet.defaultMode = mode;
            CustomEnvProxy.customSerName = "qa-server";
            // Runs before the checks below, so that they see the flag and the stored mode after
            // the mode has been worked out.
            Assert.Equal(debug, GlobalGameSet.GetPackageMode());
            Assert.Equal(debug, GlobalGameSet.isDebugMode);
            Assert.Equal(mode, PlayerPrefs.GetString("PackageMode", "absent"));
            Assert.Equal(qaAllowed, CustomEnvProxy.CheckNeedProxySetEnv());
            if (qaAllowed)
            {
                CustomEnvProxy.QAEditSerEnv("other");
                Assert.Equal("other", PlayerPrefs.GetString("CustomServerName"));
            }
            else
            {
                var ex = Assert.Throws<InvalidOperationException>(() => CustomEnvProxy.QAEditSerEnv("other"));
                Assert.Equal("!!! 不能在正式包启用切服和切 gameId", ex.Message);
                // The refusal must come before the write: a name stored despite the exception
                // would still be there at the next start.
                Assert.False(PlayerPrefs.HasKey("CustomServerName"));
            }
        }
        finally
        {
            (GlobalGameSet.defaultMode, CustomEnvProxy.customSerName) = saved;
            GlobalGameSet.isDebugMode = false;
        }
    }

    /// <summary>
    /// Italian and simplified Chinese stand for unsupported device languages: both fall back to EN
    /// and log the notice, while German and Swedish are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "DE", false)]
    [InlineData(SystemLanguage.Swedish, "SV", false)]
    [InlineData(SystemLanguage.Italian, "EN", true)]
    [InlineData(SystemLanguage.ChineseSimplified, "EN", true)]
    public void Language_comes_from_the_device_once_and_is_kept(SystemLanguage device, string code, bool unsupported)
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        // Clearing the static field makes the next read look in PlayerPrefs, which is empty in
        // this new world, and then at the device. The second clearing below acts as a restart,
        // with the choice now stored.
        UserDataUtil.language = "";
        w.World.App.SystemLanguageOverride = device;
        Assert.Equal(code, UserDataUtil.Language);
        Assert.Equal(code, PlayerPrefs.GetString("Language_Key"));
        Assert.Equal(unsupported, log.Contains("I18N: 不在支持的语言范围内，转为使用 EN"));
        Assert.Contains($"I18N: 使用系统语言 {code}", log.Texts(LogType.Log));

        // A later start on a device set to French keeps the stored choice.
        UserDataUtil.language = "";
        w.World.App.SystemLanguageOverride = SystemLanguage.French;
        Assert.Equal(code, UserDataUtil.Language);

        log.Clear();
        UserDataUtil.Language = code; // the same value: nothing written, nothing logged
        Assert.Empty(log.Lines);
        UserDataUtil.language = "";
    }
}
