/*
 * Checks the launcher screen together with the message box, the launch states, the stored
 * preferences and the script host. Each test builds its own LauncherWorld, sets the preferences or
 * static flags its case needs, acts through Back, Click or a direct call, and reads the result
 * from the widgets or from the application state, which records quit requests and opened
 * addresses. Because many inputs are static, they must be set before the action that reads them.
 * Recorder takes the place of the next launch state to show whether the launch went on, and Cache
 * writes picture files for the downloaded look.
 */
using System.Buffers.Binary;
using Framework.App;
using Framework.Core;
using Framework.Tests.Net.Http;
using Framework.Update;
using Velbrook.Login;
using HostEngine;
using static Framework.Tests.Update.Launcher.LauncherWorld;

namespace Framework.Tests.Update.Launcher;

/// <summary>The launcher screen of the boot scene: its start, version box, back key, contact button and downloaded look.</summary>
public sealed class UIGameUpdaterTests
{
    [Fact]
    public void When_started_the_bar_is_empty_the_packaged_look_shows_and_the_version_box_waits()
    {
        using var w = new LauncherWorld();
        w.Screen.OnShow();
        w.Step();
        Assert.Equal(0f, w.Screen.opSlider!.value);
        Assert.Equal("0%", w.Screen.opPercent!.text);
        Assert.True(w.Screen.imgBgOri!.gameObject.activeSelf);
        Assert.False(w.Screen.imgBgDynamic!.gameObject.activeSelf);
        Assert.False(w.Screen.boxGameInfo!.activeSelf);
        Assert.Equal(0f, w.Screen.rectTranBoxInner!.anchoredPosition.y); // the layout's box is 1080 wide
        Assert.Empty(w.Log.Texts(LogType.Error));
    }

    /// <summary>
    /// The player line depends on the stored id alone: an empty string hides it, and "p&amp;42"
    /// must come out unchanged. The ZH and DE rows show that the labels follow the language given
    /// to the world.
    /// </summary>
    [Theory]
    // language, stored player id, resource text, player text (null: hidden)
    [InlineData("ZH", "", "资源：20007", null)]
    [InlineData("EN", "p&42", "Resources: 20007", "Player ID: p&42")]
    [InlineData("DE", "77", "Ressourcen: 20007", "Spieler-ID: 77")]
    public void The_version_box_shows_the_localised_versions_and_the_last_player(string language, string playerId, string res, string? player)
    {
        using var w = new LauncherWorld(language);
        PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, "20007");
        PlayerPrefs.SetString(LocalPrefs.LastPlayerId, playerId);
        w.Screen.FillGameInfo();
        Assert.True(w.Screen.boxGameInfo!.activeSelf);
        // The engine version is not fixed by the test, so just the localised label is compared:
        // the placeholder is removed and the rest must open the shown text.
        Assert.StartsWith(L("ENGINE_VER").Replace("{0}", ""), w.Screen.txtEngineVer!.text);
        Assert.Equal(res, w.Screen.txtResVer!.text);
        Assert.Equal(player is not null, w.Screen.txtPlayerId!.gameObject.activeSelf);
        if (player is not null) Assert.Equal(player, w.Screen.txtPlayerId.text);
    }

    [Fact]
    public void Back_without_a_box_asks_to_quit_and_quit_quits()
    {
        using var w = new LauncherWorld();
        w.Screen.OnShow();
        w.Back();
        Assert.True(w.Pop.IsShowing());
        // The flag tells a plain quit box from a forced update; with it false, the next back key
        // closes the box for good.
        Assert.False(w.Pop.forceUpdatePanel);
        Assert.Equal(new[] { "leftBtnRed", "rightBtn" }, w.ShownButtons().Order());
        Assert.Equal((L("BTN_QUIT"), L("BTN_STAY"), L("QUIT_GAME_TIPS"), L("NOTICE")),
            (w.Pop.leftRedBtnTxt!.text, w.Pop.rightBtnTxt!.text, w.Pop.content!.text, w.Pop.title!.text));

        w.Back(); // a box without a flag: hidden, nothing runs
        Assert.False(w.Pop.IsShowing());
        Assert.False(w.App.QuitRequested);

        // The box is hidden by now, so this press opens a new quit box, and its red left button is
        // the one that quits.
        w.Back();
        w.Click(w.Pop.leftRedBtn!);
        Assert.True(w.App.QuitRequested);
    }

    [Fact]
    public void Back_is_not_the_launchers_once_it_is_closed()
    {
        using var w = new LauncherWorld();
        w.Screen.OnShow();
        w.Screen.OnClose();
        w.Back();
        Assert.False(w.Pop.IsShowing());
        Assert.False(w.Screen.gameObject.activeSelf);
        // The fallback is 1, so a missing key would fail here; 0 has to have been stored.
        Assert.Equal(0, PlayerPrefs.GetInt(LocalPrefs.FirstStartApp, 1));
    }

    [Fact]
    public void A_forced_update_box_turns_into_the_quit_box_on_back_and_stay_brings_it_back()
    {
        using var w = new LauncherWorld();
        // LauncherWorld does not restore the server list's address, so the test saves it and puts
        // it back in a finally, even when an assertion in the walk throws.
        w.Screen.OnShow();
        // The server list's store address; the back key shows the box again with it.
        var savedUrl = ServerManager.Inst.appUrl;
        ServerManager.Inst.appUrl = "https://store.example/app/draxle";
        try
        {
            ForcedUpdateWalk(w);
        }
        finally
        {
            ServerManager.Inst.appUrl = savedUrl;
        }
    }

    /// <summary>
    /// Walks the box between its two faces, update and quit, in one run. It relies on the caller
    /// having set appUrl, because the box that comes back after "stay" or the back key must still
    /// lead to that store address.
    /// </summary>
    private static void ForcedUpdateWalk(LauncherWorld w)
    {
        GameLaunchState.ServerListCallBack(true, ServerManager.Inst.appUrl);
        Assert.True(DizazoUtil.needForceUpdate);
        Assert.Equal(new[] { "middleBtn" }, w.ShownButtons());
        Assert.Equal((L("BTN_UPDATE"), L("FORCE_UPDATE_CNT"), L("NEW_UPDATE")), (w.Pop.middleBtnTxt!.text, w.Pop.content!.text, w.Pop.title!.text));

        w.Back();
        Assert.Equal(L("QUIT_GAME_TIPS"), w.Pop.content.text);
        w.Click(w.Pop.rightBtn!); // stay
        Assert.Equal(L("FORCE_UPDATE_CNT"), w.Pop.content.text);
        // The flag has to be set again along with the text, as the next back key must once more
        // lead to the quit box and then return here.
        Assert.True(w.Pop.forceUpdatePanel);

        w.Back();
        Assert.Equal(L("QUIT_GAME_TIPS"), w.Pop.content.text);
        w.Back(); // back on the quit box of a forced update: the update box again
        Assert.Equal(L("FORCE_UPDATE_CNT"), w.Pop.content.text);

        w.Click(w.Pop.middleBtn!);
        Assert.True(w.App.QuitRequested);
        // The list covers the whole walk, so its single entry also proves that switching between
        // the boxes opened no address.
        Assert.Equal(new[] { "https://store.example/app/draxle" }, w.App.OpenedUrls);
    }

    /// <summary>
    /// A normal build gets one button, which opens the store and quits. A debug build gets two: the
    /// left one opens the development download page and quits, the right one enters the next state
    /// without quitting.
    /// </summary>
    [Theory]
    // debug build, button, quits, next state entered
    [InlineData(false, "middleBtn", true, false)]
    [InlineData(true, "leftBtn", true, false)]
    [InlineData(true, "rightBtn", false, true)]
    public void Only_a_debug_build_may_go_on_with_the_old_version(bool debug, string button, bool quits, bool goesOn)
    {
        using var w = new LauncherWorld();
        GlobalGameSet.isDebugMode = debug;
        var next = new Recorder();
        GameStateManager.Instance.Init();
        // PatchState is where the launch continues, so counting entries into it tells whether the
        // old version was allowed to go on.
        GameStateManager.Instance.Register(EGameState.PatchState, next);
        GameLaunchState.ServerListCallBack(true, "https://store.example/app/draxle");
        Assert.Equal(debug ? new[] { "leftBtn", "rightBtn" } : new[] { "middleBtn" }, w.ShownButtons().Order());
        if (debug) Assert.Equal((L("BTN_UPDATE"), L("CANCEL_LOWER")), (w.Pop.leftBtnTxt!.text, w.Pop.rightBtnTxt!.text));

        w.Click(w.Pop.panel!.transform.Find(button)!);
        Assert.Equal(quits, w.App.QuitRequested);
        Assert.Equal(goesOn ? 1 : 0, next.Entered);
        // In a debug build the address passed to the callback is not the one opened; the
        // development page replaces it.
        if (quits) Assert.Equal(new[] { debug ? LauncherSettings.DevDownloadPage : "https://store.example/app/draxle" }, w.App.OpenedUrls);
    }

    [Fact]
    public void Without_a_forced_update_the_launch_goes_on_at_once()
    {
        using var w = new LauncherWorld();
        var next = new Recorder();
        GameStateManager.Instance.Init();
        GameStateManager.Instance.Register(EGameState.PatchState, next);
        GameLaunchState.ServerListCallBack(false, "");
        // No frame is stepped before this check, so the state change has to happen inside the
        // callback itself.
        Assert.Equal(1, next.Entered);
        Assert.False(w.Pop.IsShowing());
    }

    /// <summary>
    /// On mobile data the back key counts as a refusal and clears needHotUpdate; on a local network
    /// the flag stays set and the box just closes. The second row also has a half-applied patch, so
    /// the refusal is answered with a box saying that the patch is required.
    /// </summary>
    [Theory]
    // mobile data, half-applied patch, box afterwards
    [InlineData(false, false, null)]
    [InlineData(true, true, "DIZAZO_MUST_BE_PATCH")]
    public void Back_on_the_mobile_data_question_declines_the_download(bool mobile, bool halfApplied, string? thenShown)
    {
        using var w = new LauncherWorld();
        w.App.ReachabilityOverride = mobile ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.ReachableViaLocalAreaNetwork;
        new GameObject("Dizazo").AddComponent<Dizazo>();
        Dizazo.hasUnfinishPatchGameOp = halfApplied;
        w.Screen.OnShow();
        DizazoUtil.needHotUpdate = true;
        // Both actions are null, so any change after the back key comes from the key's own
        // handling and not from a button.
        w.Pop.ShowTwo("Cancel", "OK", "Download 12 MB?", "", null, null, false);
        w.Back();
        Assert.Equal(!mobile, DizazoUtil.needHotUpdate);
        Assert.Equal(thenShown is not null, w.Pop.IsShowing());
        if (thenShown is not null) Assert.Equal(L(thenShown), w.Pop.content!.text);
    }

    /// <summary>
    /// Removal needs both conditions: 5 seconds is too early, 13 seconds with two boot patches is
    /// late enough but keeps the folder, and 12.5 seconds without a patch removes it.
    /// </summary>
    [Theory]
    // seconds since start-up, boot patches this run, patch folder removed
    [InlineData(5f, 0, false)]
    [InlineData(12.5f, 0, true)]
    [InlineData(13f, 2, false)]
    public void The_contact_button_removes_the_patch_folder_only_late_in_a_run_without_boot_patch(float seconds, int patches, bool removed)
    {
        using var w = new LauncherWorld();
        var patchFile = Path.Combine(DizazoUtil.DizazoPatchFullDir, "Lua", "a.bytecode");
        Directory.CreateDirectory(Path.GetDirectoryName(patchFile)!);
        File.WriteAllText(patchFile, "x");
        PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, "20007");
        Dizazo.totalCount = patches;
        // The world runs at 0.02 seconds a frame, so 12.5 seconds are 625 frames of simulated time
        // and no real waiting. The check below allows 0.1 seconds, or five frames, for rounding.
        w.Step((int)(seconds / 0.02f));
        Assert.True(Time.realtimeSinceStartup >= seconds - 0.1f);

        w.Click(w.Screen.btnContactUs!);

        Assert.Equal(removed, !Directory.Exists(DizazoUtil.DizazoPatchFullDir));
        // The stored resource version must go together with the folder; left behind, it would name
        // a patch whose files are gone.
        Assert.Equal(removed, !PlayerPrefs.HasKey(LocalPrefs.DIZAZO_GAME_RES_VER));
    }

    [Fact]
    public void The_support_mail_carries_the_details_and_no_text_of_theirs_cuts_it_short()
    {
        using var w = new LauncherWorld();
        PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, "20007");
        // The id holds the characters that separate parts of an address, so an unescaped copy
        // would split or end the mail body early.
        PlayerPrefs.SetString(LocalPrefs.LastPlayerId, "a&b=c#d?e");
        var body = UIGameUpdater.MailBody();
        var lines = body.Split('\n');
        Assert.StartsWith("Occurred time: ", lines[0]);
        Assert.Contains(" UTC+", lines[0]);
        Assert.StartsWith("Game Version: ", lines[1]);
        Assert.Equal("Res Version: 20007", lines[2]);
        // The body itself keeps the id as it is; escaping belongs to ContactMailUrl, and doing it
        // here too would escape the text twice.
        Assert.Equal("Player ID: a&b=c#d?e", lines[3]);
        Assert.StartsWith("Country: ", lines[4]);
        Assert.StartsWith("Mobile Model: ", lines[5]);
        Assert.StartsWith("OS: ", lines[6]);
        Assert.EndsWith("\n\n\n", body);

        var url = UIGameUpdater.ContactMailUrl(body);
        Assert.StartsWith("mailto:" + LauncherSettings.SupportMail + "?subject=I%20can%27t%20log%20in%20game&body=", url);
        var query = url[(url.IndexOf('?') + 1)..].Split('&');
        // Exactly two parts, subject and body: a raw ampersand from the id would add a third.
        // Unescaping the second part must then give back the whole body, line breaks included.
        Assert.Equal(2, query.Length);
        Assert.Equal(body, Uri.UnescapeDataString(query[1]["body=".Length..]));
    }

    [Fact]
    public void Scripts_drive_the_launcher_through_its_exports_and_not_the_framework_table()
    {
        using var w = new LauncherWorld();
        var lua = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            // The names without "local" become globals, which is how the second DoString can read
            // them back. CSLocalize being nil shows that this framework class is not reachable
            // under its plain name, while the two launcher classes are.
            lua.DoString("""
                local screen = UIGameUpdater.Instance
                screen:SetLoadingDesc('from the scripts')
                screen:SetPrgs(0.25, 0)
                local pop = UIGameUpdaterPop.Instance
                pop.forceUpdatePanel = false
                pop:ShowOne('OK', 'body', 'title', function() clicked = true end)
                shown = pop:IsShowing()
                pop:OnClickMiddle()
                hasSlider = screen.opSlider ~= nil
                hidden = CSLocalize == nil
                """);
            Assert.Equal("from the scripts", w.Screen.loadingTxt!.text);
            // A duration of 0 sets the bar at once, so the value is there without stepping a
            // frame.
            Assert.Equal(0.25f, w.Screen.m_autoPrgs!.CurPrgs);
            Assert.False(w.Pop.forceUpdatePanel);
            Assert.Equal(new object[] { true, true, true, true }, lua.DoString("return shown, clicked, hasSlider, hidden"));
            Assert.False(w.Pop.IsShowing());
        }
        finally
        {
            lua.Dispose();
        }
    }

    /// <summary>
    /// Writes a picture where the launcher's cache looks for it: the file name is the MD5 of the
    /// address, and the content is four fixed bytes, the PNG's length as a little-endian integer,
    /// then the PNG from offset 8. A PNG of 100 bytes gives a file of 108.
    /// </summary>
    private static void Cache(string url, byte[] png)
    {
        var path = Application.persistentDataPath + "/cosmos/polaris/" + Utils.GetMD5(url) + ".ori";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var file = new byte[png.Length + 8];
        new byte[] { 7, 4, 5, 6 }.CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), png.Length);
        png.CopyTo(file, 8);
        File.WriteAllBytes(path, file);
    }

    /// <summary>
    /// A missing logo is an ordinary case that keeps the packaged look without an error, even
    /// though its entry is sound. A colour with two parts or JSON that breaks off is logged as an
    /// error, and the packaged look stays as well.
    /// </summary>
    [Theory]
    // look entry, logo cached, applied, error logged
    [InlineData("{\"url\":\"https://cdn.example/bg.png\",\"logoUrl\":\"https://cdn.example/logo.png\",\"bgColor\":[255,51,0]}", true, true, false)]
    [InlineData("{\"url\":\"https://cdn.example/bg.png\",\"logoUrl\":\"https://cdn.example/logo.png\",\"bgColor\":[255,51]}", true, false, true)]
    [InlineData("{\"url\":\"https://cdn.example/bg.png\",\"logoUrl\":\"https://cdn.example/logo.png\",\"bgColor\":[1,2,3]}", false, false, false)]
    [InlineData("{\"url\":", true, false, true)]
    public void The_downloaded_look_shows_only_when_its_pictures_are_cached_and_the_entry_is_sound(string entry, bool logoCached, bool applied, bool logged)
    {
        // The entry and the pictures must exist before the UI is built, as the test calls nothing
        // on the screen afterwards that would load them. The callback runs once FrameworkWorld
        // exists and ahead of BuildUIRoot.
        using var w = new LauncherWorld(beforeScene: () =>
        {
            Cache("https://cdn.example/bg.png", TestPng.Gradient(4, 3));
            if (logoCached) Cache("https://cdn.example/logo.png", TestPng.Gradient(2, 2));
            PlayerPrefs.SetString(ConfLoadingStruct.PrefKey, entry);
        });
        Assert.Equal(applied, w.Screen.imgBgDynamic!.gameObject.activeSelf);
        Assert.Equal(!applied, w.Screen.imgBgOri!.gameObject.activeSelf);
        Assert.Equal(logged, w.Log.Texts(LogType.Error).Any(t => t.StartsWith("UIGameUpdater: the downloaded launcher look", StringComparison.Ordinal)));
        if (!applied) return;
        Assert.Equal((4f, 3f), (w.Screen.imgBgDynamic.sprite!.rect.width, w.Screen.imgBgDynamic.sprite.rect.height));
        Assert.Equal(new Vector2(0.5f, 0.5f), w.Screen.imgBgDynamic.sprite.pivot);
        Assert.Equal(2f, w.Screen.imgLogo!.sprite!.rect.width);
        // Colour parts are divided by 255, so 255, 51, 0 become 1, 0.2, 0, with full opacity.
        Assert.Equal(new Color(1f, 0.2f, 0f, 1f), w.Screen.imgSky!.color);
    }

    private sealed class Recorder : GameBaseState
    {
        public int Entered;
        public override void OnEnter() => Entered++;
    }
}
