/*
 * Calls the server-list callback with a forced update in a fresh world and checks three results
 * together: the force-update flag is set, an error is logged, and the current game state stays the
 * same object.
 */
using Framework.App;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.App.States;

public sealed class GameLaunchStateTests
{
    [Fact]
    public void A_forced_update_without_the_message_box_stops_the_launch_with_an_error()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        var before = GameStateManager.Instance.CurrentState;

        GameLaunchState.ServerListCallBack(true, "https://store.example/app/draxle");

        Assert.True(DizazoUtil.needForceUpdate);
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("GameLaunchState: a forced update is needed", StringComparison.Ordinal));
        Assert.Same(before, GameStateManager.Instance.CurrentState);
    }
}
