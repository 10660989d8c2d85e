/*
 * Follows the boot from the splash to the first Lua script. Two tests build the boot scene and
 * step it, one past the splash and one into the restart box raised by a database error. The third
 * enters the play state over packaged bundles and listens to the log to learn the state of things
 * at the moment the atlases are loaded. Language, editor mode and the text table are static, so
 * they are saved or cleared around each test.
 */
using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.Tests.App.Lua;
using Framework.Tests.Resources.Bundles;
using Framework.UI;
using Framework.Update;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;
using static Framework.Tests.Update.Launcher.LauncherWorld;

namespace Framework.Tests.Update.Launcher;

/// <summary>What the boot shows, in order: the splash over the launcher, the launcher, then the play state's loads.</summary>
public sealed class LauncherBootTests : IDisposable
{
    private readonly IDisposable m_Vm = JavaVM.Use(StandInVm.CreateDefault());
    private readonly string m_SavedLanguage = UserDataUtil.language;
    private readonly bool m_SavedEditorMode = Utils.isEditorMode;
    /// <summary>
    /// Set by the play-state test alone, which hands over the Lua environment it started so that
    /// Dispose can release it.
    /// </summary>
    private LuaEnv? m_Env;

    public void Dispose()
    {
        CSLocalize.dictLocalize = null;
        UserDataUtil.language = m_SavedLanguage;
        Utils.isEditorMode = m_SavedEditorMode;
        m_Env?.Dispose();
        m_Vm.Dispose();
    }

    [Fact]
    public void The_boot_plays_the_splash_over_the_launcher_and_then_uncovers_it()
    {
        // At 60 frames a second the splash is still up after 1 + 118 = 119 frames (1.98 s) and
        // gone after 123 (2.05 s), so it lasts about two seconds.
        using var w = new FrameworkWorld(1f / 60f);
        PackageLanguages();
        CSLocalize.dictLocalize = null; // the boot reads the table itself
        UserDataUtil.language = "EN";
        BootScene.Build(w.World);
        var splash = GameObject.Find(GameStart.SplashPath)!;
        var launcher = UIGameUpdater.Instance!;

        w.Step();
        Assert.True(splash.activeInHierarchy);
        Assert.True(launcher.gameObject.activeInHierarchy);
        Assert.NotNull(CSLocalize.dictLocalize);
        // The launch state has put its first text on the launcher, under the splash.
        Assert.Equal(L("LAUNCH_PATCH_CHECKING_UPDATE"), launcher.loadingTxt!.text);
        // Being active is not enough to be seen: the splash must also be drawn above both the
        // launcher and the message box.
        var splashOrder = splash.GetComponentInParent<HostEngine.UI.Canvas>()!.renderOrder;
        Assert.True(splashOrder > launcher.GetComponentInParent<HostEngine.UI.Canvas>()!.renderOrder);
        Assert.True(splashOrder > UIGameUpdaterPop.Instance!.GetComponentInParent<HostEngine.UI.Canvas>()!.renderOrder);

        w.Step(118);
        Assert.True(splash.activeSelf);
        w.Step(4);
        Assert.False(splash.activeSelf);
        Assert.True(launcher.gameObject.activeInHierarchy);
        w.World.Quit();
    }

    [Fact]
    public void A_broken_database_swap_file_ends_in_the_restart_box()
    {
        using var w = new FrameworkWorld();
        PackageLanguages();
        UserDataUtil.language = "DE";
        BootScene.Build(w.World);
        w.Step();
        // The logged line is itself the trigger; no other call opens the box. The step before it
        // lets the boot run first.
        Debug.LogError("SwapFileIsBroken DBFile db1007.box");
        var pop = UIGameUpdaterPop.Instance!;
        Assert.True(pop.IsShowing());
        Assert.Equal((L("BTN_RESTART"), L("PATCH_REPAIR"), L("NOTICE")), (pop.middleBtnTxt!.text, pop.content!.text, pop.title!.text));
        // The literal text guards the comparison above, which would also hold if L and the box
        // both gave back something untranslated.
        Assert.Equal("Neu starten", pop.middleBtnTxt.text);
        pop.OnClickMiddle();
        // The restart button works by asking the app to quit.
        Assert.True(w.World.App.QuitRequested);
    }

    [Fact]
    public void The_play_state_loads_the_manifest_and_the_five_atlases_before_the_scripts_start()
    {
        using var b = new BundleWorld();
        var i = 0;
        // Each atlas gets an icon with its own number, so the five atlases give five separate
        // entries in spriteDict.
        foreach (var key in SpriteManager.MustHaveAtlases) b.AddAtlas(key[BundleWorld.Prefix.Length..], "icon" + i++);
        b.Init();
        Utils.isEditorMode = false;
        // Counts its runs, so the value 1 read below proves that GameMain ran exactly once.
        LuaHostWorld.WriteCompiled(Path.Combine(b.PackagedDir, "Lua"), "GameMain", "GameMainRuns = (GameMainRuns or 0) + 1");
        PackageLanguages();
        UserDataUtil.language = "EN";
        BootScene.BuildUIRoot();
        b.Step();
        var launcher = UIGameUpdater.Instance!;

        // Told when the atlases are in: the scripts must not be running yet, and every icon is there.
        var atAtlases = (vm: true, icons: 0);
        void OnLine(string text, string _, LogType __)
        {
            if (text == "SpriteManager: Must need sprite loaded.")
                atAtlases = (XLuaManager.Instance.m_luaEnv is not null, SpriteManager.Instance.spriteDict.Count);
        }
        // The event is static; the finally block takes the handler off again even when an
        // assertion throws.
        Application.logMessageReceived += OnLine;
        try
        {
            new GamePlayState().OnEnter();
            // No step has been taken yet: OnEnter sets the text and the 0.8 target at once, while
            // the scripts wait for the loads.
            Assert.Null(XLuaManager.Instance.m_luaEnv);
            Assert.Equal(L("LAUNCH_PATCH_ERTERING_GAME"), launcher.loadingTxt!.text);
            Assert.Equal(0.8f, launcher.m_autoPrgs!.TargetPrgs);
            Assert.True(b.StepUntil(() => XLuaManager.Instance.m_luaEnv is not null));
            m_Env = XLuaManager.Instance.m_luaEnv;
        }
        finally
        {
            Application.logMessageReceived -= OnLine;
        }

        Assert.Equal((false, 5), atAtlases);
        Assert.Equal(1L, XLuaManager.Instance.m_luaEnv!.DoString("return GameMainRuns")[0]);
        Assert.Equal(1f, launcher.m_autoPrgs.TargetPrgs); // set by the loader step, before GameMain ran
        Assert.All(SpriteManager.MustHaveAtlases, key => Assert.True(b.HasBundle(key[BundleWorld.Prefix.Length..])));
        // Then the optional atlases and panel templates are asked for.
        Assert.All(SpriteManager.OptionalAtlases, key => Assert.True(ResourceManager.Instance!.IsLive(key)));
    }
}
