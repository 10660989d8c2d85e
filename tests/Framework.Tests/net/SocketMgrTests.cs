/*
 * Exercises SocketMgr from start to stop over real loopback connections. An asynchronous connect
 * waits on a thread of its own, its answer goes through the main-thread queue, and the callback
 * runs only when the test steps a frame; the I/O thread meanwhile receives, and the per-frame pump
 * hands messages to the handlers. SocketMgr.Inst and several settings are static and outlive a
 * test, so whatever a test changes has to be put back, by SocketWorld.Dispose or in a finally
 * block.
 */
using Framework.App;
using HostEngine;
using Tevrin.Engine;

namespace Framework.Tests.Net;

public class SocketMgrTests
{
    /// <summary>
    /// Collects connect callbacks with the thread they ran on. The list has no lock, which holds as
    /// long as callbacks run on the thread that steps the frames; the tests compare the recorded
    /// thread with LogHub.MainThreadId.
    /// </summary>
    private sealed class Answer
    {
        public readonly List<(Layer? Layer, int Seed, int Thread)> Calls = new();

        public void On(Layer? layer, int seed) => Calls.Add((layer, seed, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Messages_the_server_sends_right_after_accepting_reach_the_handlers_set_in_the_connect_callback()
    {
        using var server = new GameServer(onAccept: peer => peer.Send(Frames.Concat(Frames.Game(1, 1, "welcome"), Frames.Ping())));
        using var net = new SocketWorld();
        var rec = new LayerRecorder();
        var answer = new Answer();
        SocketMgr.Inst.AsyncConnect("127.0.0.1", server.Port, 5, (layer, seed) =>
        {
            answer.On(layer, seed);
            if (layer != null) rec.Attach(layer);
        }, Tevrin.Engine.SocketType.TCP);

        // Let the I/O thread run a few passes after the connect has finished and before the callback runs, so a
        // connection served before its handlers are set would have taken the greeting already.
        SocketWorld.WaitFor(() => SocketMgr.Inst.RunningConnects == 0, "the connect");
        // Counted only after the connect has ended, since earlier passes would prove nothing.
        // Neither wait steps a frame, so the callback is still queued while these passes run.
        var passes = net.Select.Passes;
        SocketWorld.WaitFor(() => net.Select.Passes >= passes + 3, "three passes");
        // Within a frame the pump runs before the main-thread queue, so handlers set in the
        // callback can first be served in the frame after it.
        net.StepUntil(() => rec.Count == 2, "the greeting");
        Assert.Equal(new[] { "game 1/1/welcome", "ping" }, rec.Events);
        var call = Assert.Single(answer.Calls);
        Assert.Equal((5, LogHub.MainThreadId), (call.Seed, call.Thread));
    }

    [Fact]
    public void A_server_that_greets_and_hangs_up_at_once_is_heard_in_full_before_the_disconnect()
    {
        // The greeting and the end of the stream may both be waiting before the client reads at
        // all, so a disconnect reported too early would swallow messages.
        using var server = new GameServer(onAccept: peer => peer.SendAndClose(Frames.Concat(Frames.Game(1, 1, "full"), Frames.Refuse(3))));
        using var net = new SocketWorld();
        var rec = new LayerRecorder();
        SocketMgr.Inst.AsyncConnect("127.0.0.1", server.Port, 0, (layer, _) => rec.Attach(layer!), Tevrin.Engine.SocketType.TCP);

        net.StepUntil(() => rec.Disconnects == 1, "the disconnect");
        // Further frames give a second notice or a late message the chance to show itself.
        net.Fw.Step(3);
        Assert.Equal(new[] { "game 1/1/full", "refuse 3", "notify LAYER_DISCONNECT" }, rec.Events);
    }

    [Fact]
    public void Overlapping_async_connects_each_call_back_once_with_their_own_seed_on_the_main_thread()
    {
        using var server = new GameServer();
        using var silent = new SilentListener();
        using var net = new SocketWorld();
        // Set after SocketWorld is built, because its constructor saves the old value and Dispose
        // restores that.
        TCPLayer.WaitConnectTime = 300;
        var answer = new Answer();
        SocketMgr.Inst.AsyncConnect("127.0.0.1", silent.Port, 1, answer.On, Tevrin.Engine.SocketType.TCP);
        SocketMgr.Inst.AsyncConnect("127.0.0.1", server.Port, 2, answer.On, Tevrin.Engine.SocketType.TCP);
        SocketMgr.Inst.AsyncConnect("127.0.0.1", GameServer.RefusedPort(), 3, answer.On, Tevrin.Engine.SocketType.TCP);

        net.StepUntil(() => answer.Calls.Count == 3, "three answers");
        net.Fw.Step(3);
        Assert.Equal(3, answer.Calls.Count);
        // Sorted because the three connects end in no fixed order: the first one called has to
        // wait out its 300 ms.
        Assert.Equal(new[] { 1, 2, 3 }, answer.Calls.Select(c => c.Seed).Order());
        Assert.All(answer.Calls, c => Assert.Equal(LogHub.MainThreadId, c.Thread));
        Assert.Null(answer.Calls.Single(c => c.Seed == 1).Layer); // timed out
        Assert.NotNull(answer.Calls.Single(c => c.Seed == 2).Layer);
        Assert.Null(answer.Calls.Single(c => c.Seed == 3).Layer); // refused
        Assert.Equal(0, SocketMgr.Inst.RunningConnects);
    }

    [Fact]
    public void An_async_connect_with_no_main_thread_queue_answers_none_with_its_seed_and_an_error_line()
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        // SocketWorld's constructor sets this queue, so it can be taken away only afterwards.
        GameStart.m_MainThreadTask = null;
        var answer = new Answer();
        SocketMgr.Inst.AsyncConnect("127.0.0.1", server.Port, 13, answer.On, Tevrin.Engine.SocketType.TCP);

        // No frame has been stepped yet, so the answer has to come on the calling thread before
        // AsyncConnect returns.
        var call = Assert.Single(answer.Calls);
        Assert.Equal((null, 13, LogHub.MainThreadId), (call.Layer, call.Seed, call.Thread));
        Assert.Contains(net.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("SocketMgr.AsyncConnect: no main-thread queue"));
        Assert.Equal(0, SocketMgr.Inst.RunningConnects);
        net.Fw.Step(3);
        Assert.Single(answer.Calls);
        // No connection may stay in the select set, since the caller was given no layer with which
        // to close it.
        Assert.Equal(0, net.Select.ActiveCount);
    }

    [Fact]
    public void Unsupported_kinds_raise_their_errors_and_an_async_connect_still_answers()
    {
        using var net = new SocketWorld();
        var ex = Assert.Throws<NotImplementedException>(() => SocketMgr.Inst.Connect("127.0.0.1", 1, Tevrin.Engine.SocketType.UDP));
        Assert.Equal("Not Imp UDP", ex.Message);
        // A value outside the enum gives null, while the known but unsupported UDP throws.
        Assert.Null(SocketMgr.Inst.Connect("127.0.0.1", 1, (Tevrin.Engine.SocketType)7));

        var answer = new Answer();
        // The same exception cannot reach this caller, so it ends up in the log and the callback
        // still runs, with no layer and its seed.
        SocketMgr.Inst.AsyncConnect("127.0.0.1", 1, 11, answer.On, Tevrin.Engine.SocketType.UDP);
        net.StepUntil(() => answer.Calls.Count == 1, "the answer");
        Assert.Null(answer.Calls[0].Layer);
        Assert.Equal(11, answer.Calls[0].Seed);
        Assert.Contains(net.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("Not Imp UDP"));

        // The manager has to be stopped first: Init on a running one keeps its thread and returns
        // true, so the new type would go unnoticed.
        SocketMgr.Inst.Destory();
        SocketMgr.Inst.type = IOMultiplexType.POLL;
        try
        {
            Assert.Equal("Not Imp POLL", Assert.Throws<NotImplementedException>(() => SocketMgr.Inst.Init()).Message);
        }
        finally
        {
            SocketMgr.Inst.type = IOMultiplexType.SELECT;
        }
    }

    [Fact]
    public void Init_twice_keeps_one_io_thread_and_destory_ends_every_thread_and_connection()
    {
        using var server = new GameServer();
        using var silent = new SilentListener();
        using var net = new SocketWorld();
        var io = SocketMgr.Inst.thread!;
        Assert.True(SocketMgr.Inst.Init());
        Assert.Same(io, SocketMgr.Inst.thread);

        var (layer, _) = net.Connect(server.Port);
        var peer = server.NextPeer();
        // With no time limit, the pending connect can be ended only by Destory. The wait for
        // RunningConnects makes sure that it has begun by then.
        TCPLayer.WaitConnectTime = Timeout.Infinite;
        var answer = new Answer();
        SocketMgr.Inst.AsyncConnect("127.0.0.1", silent.Port, 1, answer.On, Tevrin.Engine.SocketType.TCP);
        SocketWorld.WaitFor(() => SocketMgr.Inst.RunningConnects == 1, "the connect thread");

        SocketMgr.Inst.Destory();
        Assert.False(io.RunThread.IsAlive);
        Assert.Equal(0, SocketMgr.Inst.RunningConnects); // the endless connect was ended, not left running
        Assert.True(peer.WaitEnded()); // the connection was closed
        Assert.False(layer.Valid());
        net.Fw.Step(3);
        // Stepping shows that the connect ended by Destory leaves no callback behind in the queue.
        Assert.Empty(answer.Calls);
        Assert.Null(SocketMgr.Inst.multiplex);
    }

    [Fact]
    public void A_stop_that_outlasts_its_wait_leaves_the_connections_whole_until_the_io_thread_has_left_its_pass()
    {
        // Both events are declared outside the try, so they still exist when the finally block
        // sets release.
        using var entered = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        var savedLimit = SocketThread.StopWaitLimit;
        // A parser that holds the I/O thread inside its pass, in the middle of a receive on the connection.
        Protocol.MetaProtocolRegs[9] = (_, _) =>
        {
            entered.Set();
            release.Wait();
            // Returning an ordinary message lets the held parse end normally, so the later
            // destruction comes from the stop and not from a parser error.
            return new PingProtocol();
        };
        try
        {
            using var server = new GameServer();
            using var net = new SocketWorld();
            var (layer, _) = net.Connect(server.Port);
            var peer = server.NextPeer();
            var io = SocketMgr.Inst.thread!.RunThread;
            peer.Send(Frames.Meta(9));
            // Destory must not be called before the I/O thread is inside the parser, or it would
            // stop in time and the case would not arise.
            Assert.True(entered.Wait(SocketWorld.Patience));

            SocketThread.StopWaitLimit = TimeSpan.FromMilliseconds(100);
            // After 100 ms Destory gives up waiting, logs a warning and returns with the thread
            // alive. Closing the connection then falls to that thread, once its pass is over.
            SocketMgr.Inst.Destory();
            Assert.Contains(net.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("did not stop in time"));
            Assert.True(io.IsAlive);
            Assert.True(layer.Valid()); // not destroyed under the pass that is using it
            Assert.False(peer.Ended);

            release.Set();
            Assert.True(io.Join(SocketWorld.Patience));
            Assert.False(layer.Valid()); // destroyed by the thread on its way out
            Assert.True(peer.WaitEnded());
            Assert.Null(SocketMgr.Inst.thread);
        }
        finally
        {
            // If an assertion failed before the release above, the I/O thread would stay blocked
            // in the parser for good. Setting the event twice does no harm.
            release.Set();
            SocketThread.StopWaitLimit = savedLimit;
            Protocol.MetaProtocolRegs.TryRemove(9, out _);
        }
    }

    [Fact]
    public void The_boot_object_starts_the_socket_manager_pumps_it_and_stops_it_at_quit()
    {
        using var server = new GameServer(onMessage: GameServer.Responder);
        // No SocketWorld here: the boot scene itself has to start the manager, pump it each frame
        // and stop it, so a helper doing the same would hide a gap.
        using var w = new FrameworkWorld();
        try
        {
            BootScene.Build(w.World);
            var io = SocketMgr.Inst.thread;
            Assert.NotNull(io);
            Assert.True(io!.RunThread.IsAlive);
            w.Step();

            var rec = new LayerRecorder();
            SocketMgr.Inst.AsyncConnect("127.0.0.1", server.Port, 1, (layer, _) =>
            {
                rec.Attach(layer!);
                layer!.Send(new PingProtocol());
            }, Tevrin.Engine.SocketType.TCP);
            var deadline = DateTime.UtcNow + SocketWorld.Patience;
            while (rec.Count == 0 && DateTime.UtcNow < deadline)
            {
                w.Step();
                // Gives the connect and I/O threads time to work between frames; the deadline ends
                // the loop if no message comes.
                Thread.Sleep(1);
            }
            Assert.Equal(new[] { "ping" }, rec.Events);

            w.World.Quit();
            Assert.Null(SocketMgr.Inst.thread);
            Assert.False(io.RunThread.IsAlive);
        }
        finally
        {
            // Covers a failure before Quit, which would leave the manager running for the next
            // test. After a normal run it is a second stop, which has to be harmless.
            SocketMgr.Inst.Destory();
        }
    }
}
