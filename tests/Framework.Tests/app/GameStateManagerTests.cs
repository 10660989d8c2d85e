/*
 * Drives the state manager with probe states that write each callback to one shared list, so a
 * single comparison proves both which callbacks ran and in which order. A second test covers the
 * enum comparer and the timing log line, which appears only while the static debug flag is on.
 */
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Framework.Tests.App;

public class GameStateManagerTests
{
    private sealed class Probe(string name, List<string> log) : GameBaseState
    {
        public override void OnEnter() => log.Add(name + ".enter");
        public override void OnUpdate(float deltaTime) => log.Add(name + ".update");
        public override void OnExit() => log.Add(name + ".exit");
    }

    [Fact]
    public void Changes_call_exit_then_enter_and_start_reenters_launch_without_exit()
    {
        using var w = new FrameworkWorld();
        var log = new List<string>();
        var m = GameStateManager.Instance;
        m.Init();
        m.Register(EGameState.LaunchState, new Probe("launch", log));
        m.Register(EGameState.PatchState, new Probe("patch", log));
        m.Start();
        m.Update(0.1f);
        m.ChangeState(EGameState.PatchState);
        // Starting again while the patch state is current enters launch directly, so the list has
        // no "patch.exit".
        m.Start();
        // Launch is still exited here; with no current state afterwards, the Update and Stop below
        // add nothing to the list.
        m.ChangeState(EGameState.ResUnzipState); // nothing registered: no current state
        m.Update(0.1f);
        m.Stop();
        Assert.Equal(new[] { "launch.enter", "launch.update", "launch.exit", "patch.enter", "launch.enter", "launch.exit" }, log);
        Assert.Null(m.CurrentState);
    }

    [Fact]
    public void Comparer_hashes_by_value_and_the_timing_line_is_debug_only()
    {
        var c = new EGameStateComparer();
        Assert.Equal(3, c.GetHashCode(EGameState.PlayState));
        Assert.True(c.Equals(EGameState.PatchState, (EGameState)2));
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        GlobalGameSet.isDebugMode = false;
        GameStateManager.GamePlayStateLog("A", "B");
        Assert.Empty(log.Lines);
        GlobalGameSet.isDebugMode = true;
        try
        {
            GameStateManager.GamePlayStateLog("A", "B");
        }
        finally
        {
            // The flag is static, so it is switched off again even if the call throws.
            GlobalGameSet.isDebugMode = false;
        }
        // The logged number is whole seconds since 08:00 on 1 January 1970, counted on the local
        // clock. Two seconds of slack either way cover the time between the two clock readings.
        var seconds = (DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;
        var line = Assert.Single(log.Texts(LogType.Log));
        Assert.StartsWith("GamePlayStateLog - A - B time:", line);
        Assert.InRange(long.Parse(line["GamePlayStateLog - A - B time:".Length..]), (long)seconds - 2, (long)seconds + 2);
    }
}
