/*
 * Checks what a custom server name does to the launch's server choice, to the lookups in
 * CustomEnvProxy and to the SDK environment key. Fetched prepares a ServerListWorld with a remote
 * and a packaged list, and Exec then runs the server-list step that makes the remote list
 * available to the lookups. The name and the package mode are static settings, so a test can
 * change them between calls.
 */
using Framework.Core;
using HostEngine;
using Velbrook.Login;

namespace Framework.Tests.Net.Servers;

/// <summary>The QA switch to a named server, as the server choice and the SDK environment use it.</summary>
public sealed class QaServerOverrideTests
{
    /// <summary>
    /// The name must be set after the world is built, because the ServerListWorld constructor
    /// clears it. The packaged list supplies the app's own version.
    /// </summary>
    private static ServerListWorld Fetched(string mode, string customName, ServerConfig remote, string appVersion = "1.2.9")
    {
        var w = new ServerListWorld(mode);
        w.PutPrimary(ServerListWorld.Json(remote));
        w.PutPackaged(ServerListWorld.Json(ServerListWorld.List(appVersion, 2, "packaged")));
        CustomEnvProxy.customSerName = customName;
        return w;
    }

    /// <summary>
    /// The named server replaces the choice but not the update check: 1.3.0 against app 1.2.9 still
    /// forces an update in Debug. Release ignores the name and takes the publish server.
    /// </summary>
    [Theory]
    // mode, remote version, chosen server, forced update
    [InlineData("Debug", "1.3.0", "qa-5", true)]
    [InlineData("Release_Preview", "1.2.9", "qa-5", false)]
    [InlineData("Release", "1.3.0", "publish", true)]
    public void A_qa_choice_picks_the_named_server_outside_release_builds(string mode, string remote, string server, bool force)
    {
        using var w = Fetched(mode, "qa-5", ServerListWorld.List(remote, 1, "remote"));
        var got = w.Exec();
        Assert.Equal((force, server), (got.Force, got.Server!.serverName));
        Assert.Equal(mode != "Release", w.Lines.Contains("使用自定义 gameId 和 serverName 进游"));
        if (mode != "Release") Assert.Equal(ServerManager.APP_ONLINE, ServerManager.Inst.appStatus);
    }

    [Theory]
    // the name chosen, the server found (by id)
    [InlineData("dup", 400)] // the test server comes before the list
    [InlineData("check", 200)]
    [InlineData("preview", 300)]
    [InlineData("qa-2", 2)]
    [InlineData("nobody", 100)] // no match: the publish server
    public void The_named_server_is_looked_up_check_test_preview_then_the_list(string name, int id)
    {
        // Servers 400 and 1 now share a name, so only the lookup order decides between them, and
        // the assertions compare ids.
        var list = ServerListWorld.List("1.2.9", 2, "remote");
        list.testServerItem!.serverName = "dup";
        list.testServerList![0].serverName = "dup";
        using var w = Fetched("Debug", name, list);
        w.Exec();
        Assert.Equal(id, CustomEnvProxy.FindSerItemByName()!.serverID);
        Assert.Equal(id, CustomEnvProxy.ProxyGetServerItem()!.serverID);
    }

    [Fact]
    public void Sdk_environment_key_comes_from_the_named_server_and_release_builds_refuse()
    {
        using var w = Fetched("Debug", "", ServerListWorld.List("1.2.9", 2, "remote"));
        Assert.Null(CustomEnvProxy.FindSerItemByName());
        CustomEnvProxy.customSerName = "qa-2";
        // Before the step has run there is no list to search and the key falls back to "dev";
        // afterwards qa-2 supplies its own "qa".
        Assert.Equal("dev", CustomEnvProxy.ProxyGetSDKEnvKey()); // no list yet
        w.Exec();
        Assert.Equal("qa", CustomEnvProxy.ProxyGetSDKEnvKey());

        // The mode is read at each call, so switching it after the step is enough to make the
        // calls refuse.
        GlobalGameSet.defaultMode = "Release";
        var a = Assert.Throws<InvalidOperationException>(() => CustomEnvProxy.ProxyGetServerItem());
        var b = Assert.Throws<InvalidOperationException>(() => CustomEnvProxy.ProxyGetSDKEnvKey());
        Assert.Equal("!!! 当前不需要切环境，请检查", a.Message);
        Assert.Equal(a.Message, b.Message);
        Assert.Throws<InvalidOperationException>(() => ServerManager.Inst.SetLastTestServer("qa-1"));
        // The refused choice must throw before it asks the app to quit.
        Assert.False(w.Net.Fw.World.App.QuitRequested);
    }

    [Fact]
    public void Choosing_a_test_server_stores_the_qa_choice_and_quits()
    {
        using var w = Fetched("Debug", "", ServerListWorld.List("1.2.9", 2, "remote"));
        // No list has been fetched here; the choice is stored by name alone, and the quit shows
        // only as a flag on the headless app.
        ServerManager.Inst.SetLastTestServer("qa-1");
        Assert.Equal("qa-1", PlayerPrefs.GetString("CustomServerName"));
        Assert.True(w.Net.Fw.World.App.QuitRequested);
    }
}
