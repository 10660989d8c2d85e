/*
 * Drives whole chapter requests against the content server of MapWorld and checks the installed
 * bundles, the version record and the requests the server saw. A test publishes one or more
 * patches, starts a request, steps the world until an answer or a box appears, and then asserts.
 * Tests that make a second request in the same world wait for Succeeded or Failed to reach a
 * total, because the counters are not reset between requests. Clearing the server's request log in
 * between limits the later counts to the second request.
 */
using Framework.Update;
using static Framework.Tests.Update.Map.MapWorld;

namespace Framework.Tests.Update.Map;

/// <summary>Chapter requests end to end against the content server: list, download, MD5, native apply, version record, answer.</summary>
public sealed class DownLoadMapPatchTests : IDisposable
{
    private readonly MapWorld m_M = new();

    public void Dispose() => m_M.Dispose();

    private static Dictionary<string, string> Content(string a, string b) => new() { [BundleA] = a, [BundleB] = b };

    [Fact]
    public void A_chapter_downloads_applies_and_reports_ready_and_a_second_request_downloads_nothing()
    {
        var first = m_M.Publish(Content("a1", "b1"));
        // The second patch changes only BundleB, so the finished chapter must hold a1 from the
        // first patch and b2 from the second.
        var second = m_M.Publish(new Dictionary<string, string> { [BundleB] = "b2" });
        // Chapter patches of a few bytes must download too (the list's size is below 100 bytes).
        Assert.True(second.size[0] < 100, "size " + second.size[0]);

        m_M.Request();
        m_M.StepUntilAnswered();
        Assert.Equal((1, 0), (m_M.Succeeded, m_M.Failed));
        Assert.Equal("a1", m_M.Installed(BundleA));
        Assert.Equal("b2", m_M.Installed(BundleB));
        Assert.Equal("{\"mapInfos\":[{\"mapId\":7,\"mapVer\":2}]}", m_M.VersionText);
        var cached = File.ReadAllBytes(DownLoadMapCfg.GetLocalMapPatchListPath(Chapter, false));
        // The cached list is written with a UTF-8 byte order mark, which these three bytes pin
        // down.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, cached[..3]);
        // One event is sent for each applied patch, hence two for a single request.
        Assert.Equal(["success", "success"], m_M.Events.Select(e => e.Type));
        Assert.Equal("{\"download_type\":1,\"net_type\":\"wifi\",\"resource_id\":7,\"progress\":0,\"reason\":\"\"}", m_M.Events[0].Json);
        Assert.Equal(1, m_M.W.Server.CountRequests(m_M.FilePath("a", first.ls[0])));
        Assert.Equal(1, m_M.W.Server.CountRequests(m_M.FilePath("a", second.ls[0])));

        // With the log emptied, the later check for no requests covers the list as well as the
        // patches: the second answer must come from what is on disk or in memory.
        m_M.W.Server.ClearRequests();
        m_M.Request();
        m_M.W.StepUntil(() => m_M.Succeeded == 2, "the second answer");
        Assert.Empty(m_M.W.Server.Requests);
        // Downloaded patch files must not pile up in the temporary folder once they have been
        // applied.
        Assert.Empty(Directory.GetFiles(DownLoadMapPatch.MapPatchTempFullDir));
    }

    [Fact]
    public void An_installed_chapter_gets_only_its_missing_patches_in_order()
    {
        var v1 = m_M.Publish(Content("a1", "b1"));
        m_M.Request();
        m_M.StepUntilAnswered();
        var v2 = m_M.Publish(new Dictionary<string, string> { [BundleA] = "a2" });
        var v3 = m_M.Publish(new Dictionary<string, string> { [BundleA] = "a3", [BundleB] = "b3" });
        m_M.W.Server.ClearRequests();
        // A newer server time makes the list stale.
        DownLoadMapCfg.SetServerUpdateTime(DownLoadMapCfg.remoteMapPatchUpdateTime + 1000);
        // Drops the list already parsed in this run, as a new run would, so that the stored times
        // decide whether to fetch it.
        DownLoadMapCfg.remoteMapPatchListConfigDic.Clear();

        m_M.Request();
        m_M.W.StepUntil(() => m_M.Succeeded == 2, "the second answer");
        Assert.Equal(0, m_M.W.Server.CountRequests(m_M.FilePath("a", v1.ls[0])));
        // The log also holds the requests for the list, so only paths below the patches folder are
        // kept.
        var order = m_M.W.Server.Requests.Select(r => r.Path).Where(p => p.Contains("/patches/", StringComparison.Ordinal)).ToList();
        // Version 1 is installed, so 2 and 3 are missing. Each patch is built from the content
        // before it: the one leading to a3 starts from a2, so applying them out of order would
        // fail.
        Assert.Equal([m_M.FilePath("a", v2.ls[0]), m_M.FilePath("a", v3.ls[0])], order);
        Assert.Equal("a3", m_M.Installed(BundleA));
        Assert.Contains("\"mapVer\":3", m_M.VersionText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing bundle")]
    [InlineData("unreadable version file")]
    public void A_chapter_whose_record_cannot_be_trusted_is_downloaded_again_instead_of_reported_ready(string damage)
    {
        m_M.Publish(Content("a1", "b1"));
        m_M.Request();
        m_M.StepUntilAnswered();
        Assert.Equal(1, m_M.Succeeded);
        // The previous request ended ready; that answer must not carry over.
        if (damage == "missing bundle") File.Delete(Path.Combine(m_M.W.PatchDir, BundleB));
        else File.WriteAllText(DownLoadMapCfg.LocalMapPatchVerFileFullPath, "{\"mapInfos\":[{\"mapId\":7,");
        m_M.W.Server.ClearRequests();

        m_M.Request();
        m_M.W.StepUntil(() => m_M.Succeeded == 2, "the second answer");
        // One patch was published, so exactly one patch download is expected, even though the
        // cached list is still fresh.
        Assert.Equal(1, m_M.W.Server.Requests.Count(r => r.Path.Contains("/patches/", StringComparison.Ordinal)));
        Assert.Equal("b1", m_M.Installed(BundleB));
        Assert.Equal("{\"mapInfos\":[{\"mapId\":7,\"mapVer\":1}]}", m_M.VersionText);
    }

    [Fact]
    public void A_chapter_is_requested_from_a_script_and_its_functions_are_called()
    {
        m_M.Publish(Content("a1", "b1"));
        Framework.Tests.App.Lua.LuaHostWorld.WriteCompiled(Path.Combine(m_M.W.PatchDir, "Lua"), "GameMain", "GameMain = {}");
        var manager = Framework.App.XLuaManager.Instance;
        manager.CreateLuaEnv();
        manager.Init(env => env.AddLoader(Framework.App.GamePlayState.CustomLoader));
        var lua = manager.m_luaEnv!;
        // The doubled dollar sign makes only double braces interpolate, so single braces reach Lua
        // as a table. Its entries get the indexes 1 and 2, the same as MapWorld.Keys. The success
        // function adds 1 and the failure function sets -1, so the value tells the two apart.
        lua.DoString($$"""
            done = 0
            DownLoadMapCfg.DownLoadRemoteMapPatchCfg(7, 3, { "{{KeyA}}", "{{KeyB}}" }, function() done = done + 1 end, function(id) done = -1 end, false, 1)
            """);
        // Lua integers arrive boxed as long, and unboxing needs that exact type.
        long Done() => (long)lua.DoString("return done")[0];
        m_M.W.StepUntil(() => Done() != 0, "the script's function");
        Assert.Equal(1, Done());
        Assert.Equal("b1", m_M.Installed(BundleB));
        Assert.Equal(2L, lua.DoString("return MapStatus.CUR_NEWEST_RES")[0]);
        manager.m_luaEnv?.Dispose();
    }

    [Fact]
    public void On_mobile_data_the_panel_asks_first_a_refusal_fails_and_is_remembered_for_the_first_entry()
    {
        m_M.Publish(Content("a1", "b1"));
        m_M.W.Fw.World.App.ReachabilityOverride = HostEngine.NetworkReachability.ReachableViaCarrierDataNetwork;
        var panel = UIDownLoadPanel.Current!;

        m_M.Request();
        m_M.W.StepUntil(() => panel.panel2!.activeSelf, "the mobile-data question");
        Assert.Contains("MAP_PATCH_DOWNLOADING_PATCH", panel.txtContent2!.text, StringComparison.Ordinal);
        panel.closeBtn2!.onClick.Invoke();
        m_M.W.StepUntil(() => m_M.Failed == 1, "the refusal");
        // The refusal is remembered in this static flag. A request on first entry then fails
        // without opening the panel, while an ordinary request asks again.
        Assert.True(DownLoadMapCfg.mustWifiLoad);

        m_M.Request(firstEnter: true);
        m_M.W.StepUntil(() => m_M.Failed == 2, "the first entry's failure");
        Assert.False(panel.panel2!.activeSelf);

        m_M.Request();
        m_M.W.StepUntil(() => panel.panel2!.activeSelf, "the question again");
        panel.middleBtn!.onClick.Invoke();
        m_M.W.StepUntil(() => m_M.Succeeded == 1, "the chapter");
        Assert.Contains("\"net_type\":\"4G\"", m_M.Events[^1].Json, StringComparison.Ordinal);
        Assert.False(panel.panel1!.activeSelf);
    }

    [Fact]
    public void Without_a_network_the_request_offers_a_retry_and_the_check_shows_the_network_tips()
    {
        m_M.Publish(Content("a1", "b1"));
        m_M.W.Fw.World.App.ReachabilityOverride = HostEngine.NetworkReachability.NotReachable;
        Assert.False(DownLoadMapCfg.CheckCanDownLoadMapRes());
        m_M.W.WaitForBox("MAP_PATCH_NET_TIPS");
        // Closes the box of the check, so that the next wait can only be met by the box of the
        // request.
        m_M.W.Box.OnClickMiddle();

        m_M.Request();
        m_M.W.WaitForBox("DIZAZO_NETWORK_BAD");
        // The network must be back before the click, or the retry would run into the same box.
        m_M.W.Fw.World.App.ReachabilityOverride = HostEngine.NetworkReachability.ReachableViaLocalAreaNetwork;
        m_M.W.ClickLeft();
        m_M.W.StepUntil(() => m_M.Succeeded == 1, "the chapter after the retry");
    }

    [Fact]
    public void A_second_request_while_a_chapter_downloads_takes_over_and_the_chapter_is_answered_once()
    {
        m_M.Publish(Content("a1", "b1"));
        m_M.Publish(new Dictionary<string, string> { [BundleB] = "b2" });
        m_M.Request();
        // Waits until a patch request has reached the server, so the second request really arrives
        // in the middle of a download.
        m_M.W.StepUntil(() => m_M.W.Server.Requests.Any(r => r.Path.Contains("/patches/", StringComparison.Ordinal)), "the first download");
        m_M.Request();
        m_M.W.StepUntil(() => m_M.Succeeded == 1, "the chapter");
        // Gives a late second answer time to show up. Both requests count into the same Succeeded,
        // so a total of 2 would mean that the chapter was answered twice.
        m_M.W.StepSeconds(0.5);
        Assert.Equal((1, 0), (m_M.Succeeded, m_M.Failed));
        Assert.Equal("b2", m_M.Installed(BundleB));
        Assert.Equal("{\"mapInfos\":[{\"mapId\":7,\"mapVer\":2}]}", m_M.VersionText);
    }
}
