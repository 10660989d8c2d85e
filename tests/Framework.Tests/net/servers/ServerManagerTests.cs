/*
 * Drives ServerManager's server-list step through ServerListWorld, which serves a primary and a
 * backup list over loopback and writes the packaged one to disk. A test arranges lists, package
 * mode and reachability, calls Exec once to run the step and wait for its callback, then compares
 * the callback's values, the manager's state and the log lines. The packaged list stands for the
 * installed app's version, and a downloaded list is measured against it. The log lines matter
 * because they show which branch was taken, even where two branches give the same server.
 */
using ContentServing;
using Framework.Core;
using HostEngine;
using Velbrook.Login;

namespace Framework.Tests.Net.Servers;

/// <summary>The server-list step: where the list comes from, the server choice and the forced-update decision.</summary>
public sealed class ServerManagerTests
{
    /// <summary>
    /// Each value is one way the sources can behave; the switch in the test below turns it into
    /// server or host settings. Primary has no case there, since the common setup already serves
    /// all three lists.
    /// </summary>
    public enum Source
    {
        Primary,
        Primary500,
        PrimaryStalled,
        PrimaryRefused,
        BothFail,
        MalformedPrimary,
        PrimaryVersionUnreadable,
        Offline,
    }

    /// <summary>
    /// The backup is asked only when the primary request itself fails. A list that arrives but
    /// cannot be used leads straight to the packaged copy, hence 1 primary and 0 backup requests in
    /// those rows.
    /// </summary>
    [Theory]
    // source, list used, downloaded, primary requests, backup requests
    [InlineData(Source.Primary, "primary", true, 1, 0)]
    [InlineData(Source.Primary500, "backup", true, 1, 1)]
    [InlineData(Source.PrimaryStalled, "backup", true, 1, 1)]
    [InlineData(Source.PrimaryRefused, "backup", true, 0, 1)]
    [InlineData(Source.BothFail, "packaged", false, 1, 1)]
    [InlineData(Source.MalformedPrimary, "packaged", false, 1, 0)]
    [InlineData(Source.PrimaryVersionUnreadable, "packaged", false, 1, 0)]
    [InlineData(Source.Offline, "packaged", false, 0, 0)]
    public void The_list_comes_from_the_primary_then_the_backup_then_the_packaged_copy(
        Source source, string used, bool downloaded, int primaryRequests, int backupRequests)
    {
        using var w = new ServerListWorld();
        // Downloaded lists are newer than the app; the packaged one is the app's own.
        w.PutPrimary(ServerListWorld.Json(ServerListWorld.List("1.3.0", 2, "primary")));
        w.PutBackup(ServerListWorld.Json(ServerListWorld.List("1.3.0", 2, "backup")));
        w.PutPackaged(ServerListWorld.Json(ServerListWorld.List("1.2.9", 2, "packaged")));
        switch (source)
        {
            case Source.Primary500:
                w.Server.FailWith(500, w.PrimaryPath);
                break;
            case Source.PrimaryStalled:
                // The stalled request still counts as one; the list timeout of 1 set by
                // ServerListWorld ends the wait.
                w.Server.StallAfter(-1, w.PrimaryPath);
                break;
            case Source.PrimaryRefused:
                // Nothing listens on this port, so the request never reaches the content server
                // and its count for the primary path stays 0.
                ContentHostSettings.PrimaryHost = "http://127.0.0.1:" + ContentServer.UnusedPort() + "/a/";
                break;
            case Source.BothFail:
                w.Server.FailWith(500, w.PrimaryPath);
                w.Server.StallAfter(10, w.BackupPath);
                break;
            case Source.MalformedPrimary:
                // The text breaks off after a key, so the download succeeds but parsing fails.
                w.PutPrimary("{\"engineVersion\": \"1.3.0\", \"checkStatus\": ");
                break;
            case Source.PrimaryVersionUnreadable:
                // This is valid JSON, but the version has two parts where three are needed, so the
                // whole list is rejected.
                w.PutPrimary(ServerListWorld.Json(ServerListWorld.List("1.3", 2, "primary")));
                break;
            case Source.Offline:
                // Without reachability no request is sent, and the line that announces the
                // download is missing too.
                w.Net.Fw.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
                break;
        }

        var (force, appUrl, server) = w.Exec();

        var mgr = ServerManager.Inst;
        Assert.Equal(used, mgr.GetSerConf()!.comment);
        Assert.Equal(downloaded, mgr.isRemoteSerListDowned);
        // The packaged list is loaded in every case, even when a downloaded one is used.
        Assert.Equal("packaged", mgr.localServerConfig!.comment);
        Assert.Equal(primaryRequests, w.Server.CountRequests(w.PrimaryPath));
        Assert.Equal(backupRequests, w.Server.CountRequests(w.BackupPath));
        // Only a downloaded list can demand a store update; the packaged one never does.
        Assert.Equal(downloaded, force);
        // The address is the Android one of the list in use, not the iOS one.
        Assert.Equal("https://store.example/app/" + used, appUrl);
        Assert.Equal("publish", server!.serverName);
        // Version and revision come from the packaged list even when 1.3.0 was downloaded: 1.2.9
        // gives 2*10000 + 9 = 20009.
        Assert.Equal("1.2.9", mgr.GetVersionStr());
        Assert.Equal(20009, mgr.GetSvnId());

        var lines = w.Lines.ToList();
        // A malformed or unreadable list logs no failure here, because its request was answered.
        Assert.Equal(source is Source.Primary500 or Source.PrimaryStalled or Source.PrimaryRefused or Source.BothFail, lines.Contains("拉取aws cdn serverList fail end"));
        Assert.Equal(source is Source.BothFail, lines.Contains("拉取gcp cdn serverList fail end"));
        Assert.Equal(downloaded, lines.Contains("拉取cdn serverList success end: 1.3.0"));
        Assert.Equal(source != Source.Offline, lines.Contains("拉取cdn serverList start"));
        Assert.Contains("拉取local serverList success end:1.2.9", lines);
        Assert.Contains(downloaded ? "cnd serverList 拉取成功" : "cnd serverList 拉取失败", lines);
    }

    /// <summary>
    /// Versions compare number by number: 1.10.0 is newer than 1.9.0, though it sorts lower as
    /// text. With checkStatus 1, an app newer than the list gets the review server, app status 1
    /// and the sandbox, as with 1.3.0 against 1.2.9. With checkStatus 0, Release chooses no server.
    /// Debug always takes a test server, forces an update only at checkStatus 2 and maps
    /// checkStatus 2, 1, 0 to app status 0, 1, 2.
    /// </summary>
    [Theory]
    // mode, checkStatus, remote version, app version, server, forced update, app status, sandbox, branch line
    [InlineData("Release", 2, "1.2.9", "1.2.9", "publish", false, 0, false, "玩家正在使用已过审上架的最新包 + 正式服地址")]
    [InlineData("Release", 2, "1.3.0", "1.2.9", "publish", true, 0, false, "老玩家使用老包，需要强更 + 正式服地址")]
    [InlineData("Release", 2, "1.10.0", "1.9.0", "publish", true, 0, false, "老玩家使用老包，需要强更 + 正式服地址")]
    [InlineData("Release", 2, "2.0.0", "1.99.99", "publish", true, 0, false, "老玩家使用老包，需要强更 + 正式服地址")]
    [InlineData("Release", 2, "1.2.9", "1.3.0", "publish", false, 0, false, "未提审之前QA 或 线上不强更特殊处理：使用最新的 publish 包 + 正式服地址")]
    [InlineData("Release", 1, "1.2.9", "1.2.9", "publish", false, 0, false, "玩家正在使用商店包 + 正式服地址")]
    [InlineData("Release", 1, "1.3.0", "1.2.9", "publish", true, 0, false, "玩家正在使用老包 + 正式服地址")]
    [InlineData("Release", 1, "1.2.9", "1.3.0", "check", false, 1, true, "审核人员 + QA 正在使用最新包 + 审核服地址")]
    [InlineData("Release", 0, "1.3.0", "1.2.9", null, false, 0, false, null)]
    [InlineData("Beta", 2, "1.3.0", "1.2.9", "publish", true, 0, false, "老玩家使用老包，需要强更 + 正式服地址")]
    [InlineData("Release_Preview", 2, "1.2.9", "1.2.9", "preview", false, 0, false, "玩家正在使用已过审上架的最新包 + preview服地址")]
    [InlineData("Release_Preview", 2, "1.3.0", "1.2.9", "preview", true, 0, false, "玩家需要强更 + preview服地址")]
    [InlineData("Release_Preview", 2, "1.2.9", "1.3.0", "preview", false, 0, false, "未提审之前QA使用preview包 + preview 服地址")]
    [InlineData("Release_Preview", 1, "1.2.9", "1.2.9", "preview", false, 0, false, " preview 玩家正在使用“商店包” + preview服地址")]
    [InlineData("Release_Preview", 1, "1.3.0", "1.2.9", "preview", true, 0, false, " preview 玩家正在使用老包 + preview服地址")]
    [InlineData("Release_Preview", 1, "1.2.9", "1.3.0", "check", false, 1, true, " preview 审核员人正在使用最新包 + 审核服地址")]
    [InlineData("Debug", 2, "1.3.0", "1.2.9", "qa-2", true, 0, false, "Dev 玩家 + GetLastLoginTestServer")]
    [InlineData("Debug", 2, "1.2.9", "1.2.9", "qa-2", false, 0, false, "Dev 玩家 + GetLastLoginTestServer")]
    [InlineData("Debug", 1, "1.3.0", "1.2.9", "qa-2", false, 1, false, "Dev 玩家 + GetLastLoginTestServer")]
    [InlineData("Debug", 0, "1.3.0", "1.2.9", "qa-2", false, 2, false, "Dev 玩家 + GetLastLoginTestServer")]
    public void Choice_of_server_forced_update_and_app_status(
        string mode, int checkStatus, string remote, string app, string? server, bool force, int appStatus, bool sandbox, string? line)
    {
        using var w = new ServerListWorld(mode);
        w.PutPrimary(ServerListWorld.Json(ServerListWorld.List(remote, checkStatus, "remote")));
        // The packaged list always has checkStatus 2, so a row's other values can only take effect
        // through the remote list.
        w.PutPackaged(ServerListWorld.Json(ServerListWorld.List(app, 2, "packaged")));

        var got = w.Exec();

        Assert.Equal((force, "https://store.example/app/remote", server), (got.Force, got.AppUrl, got.Server?.serverName));
        var mgr = ServerManager.Inst;
        // The manager must keep the same decision that the callback received.
        Assert.Equal((force, server), (mgr.needForceUpdate, mgr.GetDecideServer()?.serverName));
        Assert.Equal(appStatus, mgr.appStatus);
        Assert.Equal(sandbox, GlobalGameSet.isSandBox);
        var lines = w.Lines.ToList();
        if (line is not null) Assert.Contains(line, lines);
        // A missing server adds nothing to the text, so that line ends right after the two spaces.
        // Only the last such line is compared, since it reports the final choice.
        Assert.Equal("设置 serverList end:  " + server, lines.Last(l => l.StartsWith("设置 serverList", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stored id wins if the list contains it. Otherwise the second server is taken, the only one
    /// if there is just one (9 is not in [7], so 7), or none for an empty list.
    /// </summary>
    [Theory]
    // stored id (0: none), ids of the test servers, chosen id (0: none), first log line
    [InlineData(0, new[] { 1, 2, 5 }, 2, "默认测试dev服务器")]
    [InlineData(5, new[] { 1, 2, 5 }, 5, null)]
    [InlineData(3, new[] { 1, 3, 5 }, 3, null)]
    [InlineData(9, new[] { 7 }, 7, "默认测试dev服务器")]
    [InlineData(0, new int[0], 0, "默认测试dev服务器")]
    public void Debug_builds_take_the_last_test_server_or_fall_back_to_the_second_and_store_it(int stored, int[] ids, int chosen, string? line)
    {
        using var w = new ServerListWorld("Debug");
        // Being offline makes the packaged list, with the row's ids, the one in use.
        w.Net.Fw.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
        var list = ServerListWorld.List("1.2.9", 2, "packaged");
        list.testServerList = ids.Select(i => ServerListWorld.Item(i, "qa-" + i)).ToList();
        w.PutPackaged(ServerListWorld.Json(list));
        // An id of 0 leaves the key out altogether, as on a first start.
        if (stored != 0) PlayerPrefs.SetInt("lastLoginTestServer", stored);

        var (_, _, server) = w.Exec();

        Assert.Equal(chosen, server?.serverID ?? 0);
        // With no server to choose, nothing may be stored; otherwise the chosen id replaces the
        // old one, so 9 becomes 7.
        if (chosen == 0) Assert.False(PlayerPrefs.HasKey("lastLoginTestServer"));
        else Assert.Equal(chosen, PlayerPrefs.GetInt("lastLoginTestServer"));
        Assert.Equal(line is not null, w.Lines.Contains("默认测试dev服务器"));
        Assert.Equal(ids, ServerManager.Inst.GetALLTestServer()!.Select(s => s.serverID));
    }

    [Fact]
    public void A_downloaded_list_without_the_stored_test_server_logs_that_the_lists_differ()
    {
        using var w = new ServerListWorld("Debug");
        w.PutPrimary(ServerListWorld.Json(ServerListWorld.List("1.2.9", 2, "remote")));
        w.PutPackaged(ServerListWorld.Json(ServerListWorld.List("1.2.9", 2, "packaged")));
        // No id is stored beforehand and both lists hold test servers 1, 2 and 5, so the second
        // one, qa-2, is chosen by default and the line is logged along the way.
        var (_, _, server) = w.Exec();
        Assert.Equal("qa-2", server!.serverName);
        Assert.Contains("操作失误，CDN和本地的 serverList 不同步", w.Lines);
    }

    /// <summary>
    /// Only Release maps to publish and only Release_Preview to preview here; Beta shares dev with
    /// Debug. A special environment replaces the folder whatever the mode says, as qa7 does for
    /// Release.
    /// </summary>
    [Theory]
    // mode, special environment, folder of the base URLs
    [InlineData("Debug", "", "dev/android/")]
    [InlineData("Release_Preview", "", "preview/android/")]
    [InlineData("Release", "", "publish/android/")]
    [InlineData("Beta", "", "dev/android/")]
    [InlineData("Release", "qa7", "qa7/android/")]
    public void Content_base_urls_follow_the_package_mode_or_the_special_environment(string mode, string specEnv, string folder)
    {
        using var w = new ServerListWorld(mode);
        // Set after the world is built, because its constructor resets the special environment.
        GlobalGameSet.specEnv = specEnv;
        w.PutPackaged(ServerListWorld.Json(ServerListWorld.List("1.2.9", 2, "packaged")));
        // The URLs are empty until the step has run.
        Assert.Equal("", ServerManager.Inst.cdnUrl);

        w.Exec();

        var mgr = ServerManager.Inst;
        Assert.Equal(ContentHostSettings.PrimaryHost + folder, mgr.cdnUrl);
        Assert.Equal(ContentHostSettings.BackupHost + folder, mgr.backUpCdnUrl);
        Assert.Equal(mgr.cdnUrl + "serverList.json", mgr.cdnURLServerList);
        // No list was put on the primary host, yet the request is counted, which proves that the
        // step really used the composed address.
        Assert.Equal(1, w.Server.CountRequests("a/" + folder + "serverList.json"));
    }

    [Theory]
    [InlineData("1.2.3", 20003)]
    [InlineData("1.2.3.4", 20003)]
    [InlineData("3.15.7", 150007)]
    [InlineData("2.15", -1)]
    [InlineData("", -1)]
    [InlineData("1.x.3", -1)]
    public void Revision_id_is_minor_times_10000_plus_patch(string version, int svnId) =>
        Assert.Equal(svnId, ServerManager.SvnIdOf(version));

    [Fact]
    public void Without_a_packaged_list_the_step_still_calls_back()
    {
        using var w = new ServerListWorld();
        // Offline and without PutPackaged there is no list from any source. Exec waits for the
        // callback, so a step that ended silently would fail here instead of returning.
        w.Net.Fw.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
        var (force, appUrl, server) = w.Exec();
        // The callback gets harmless defaults: no forced update, an empty address and no server.
        // The revision is -1 because there is no version to read.
        Assert.Equal((false, "", null), (force, appUrl, server));
        Assert.Contains(w.Net.Log.Texts(LogType.Error), l => l.StartsWith("ServerManager: the packaged server list could not be read", StringComparison.Ordinal));
        Assert.Equal(-1, ServerManager.Inst.GetSvnId());
    }
}
