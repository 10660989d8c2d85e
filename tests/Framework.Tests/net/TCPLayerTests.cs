/*
 * Tests TCPLayer through real loopback sockets: connecting, sending, receiving, closing and
 * failing. A message sent by the client is queued, and the I/O thread writes it out; incoming
 * bytes are parsed on that thread, and the messages reach the handlers when a frame is stepped.
 * Tests therefore use StepUntil for whatever a handler must see, and WaitFor or the peer's
 * blocking Next for what the other threads do alone. Static settings such as
 * TCPLayer.WaitConnectTime, IOSelect.SelectMicroseconds and Protocol.MetaProtocolRegs are shared
 * by the tests and must be restored.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HostEngine;
using Tevrin.Engine;

namespace Framework.Tests.Net;

public class TCPLayerTests
{
    [Fact]
    public void Dial_accept_ping_and_game_messages_travel_both_ways_in_order()
    {
        using var server = new GameServer(onMessage: GameServer.Responder);
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();

        // The ø takes two bytes in UTF-8, so the token has 5 characters but 6 bytes. A length
        // counted in characters would cut off its last byte at the server.
        Assert.True(SocketMgr.Inst.SendProtocol(new DialProtocol { ServerID = 7, Token = "tøken" }, layer));
        var dial = peer.Next();
        Assert.Equal((0, (byte)0, 7, "tøken"), (dial.ConnID, dial.Cmd, dial.Field(0), dial.Token));
        net.StepUntil(() => rec.Count == 1, "the accept");

        // Two messages queued in one frame leave in that order.
        Assert.True(layer.Send(new GameDataProtocol { ConnID = 1007, MsgID = 42, MsgData = Encoding.UTF8.GetBytes("hi") }));
        Assert.True(layer.Send(new PingProtocol()));
        var sent = peer.Next(2);
        Assert.Equal((1007, 42, "hi"), (sent[0].ConnID, sent[0].MsgID, sent[0].Text));
        Assert.Equal((byte)5, sent[1].Cmd);

        net.StepUntil(() => rec.Count == 3, "the echo and the ping");
        Assert.Equal(new[] { "accept 1007 7", "game 1007/42/hi", "ping" }, rec.Events);
        Assert.All(rec.HandlerThreads, id => Assert.Equal(LogHub.MainThreadId, id));
        Assert.True(layer.Valid());
        Assert.False(layer.IsDisconnect());
        Assert.False(net.Errors);
    }

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetworkV6, "::ffff:127.0.0.1")]
    [InlineData("localhost", AddressFamily.InterNetwork, "127.0.0.1")]
    public void An_ip_literal_gets_an_ipv6_socket_with_the_mapped_address_and_a_host_name_an_ipv4_socket(
        string ip, AddressFamily family, string remote)
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, _) = net.Connect(server.Port, ip);
        var socket = layer.Handle()!;
        Assert.Equal(family, socket.AddressFamily);
        Assert.Equal(IPAddress.Parse(remote), ((IPEndPoint)socket.RemoteEndPoint!).Address);
    }

    [Fact]
    public void A_message_queued_while_the_io_thread_waits_in_select_goes_out_without_waiting_the_wait_out()
    {
        // A static setting, so it has to be saved before the change. As microseconds, int.MaxValue
        // is about 36 minutes, against 30 seconds of patience in the waits below.
        var saved = IOSelect.SelectMicroseconds;
        using var server = new GameServer(onMessage: GameServer.Responder);
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();
        try
        {
            // A wait far beyond the test's patience: only a wake-up can get the message out in time.
            IOSelect.SelectMicroseconds = int.MaxValue;
            // The select under way may still have the old, short wait. Only a call counted after
            // this point is sure to have begun with the long one.
            var calls = net.Select.SelectCalls;
            SocketWorld.WaitFor(() => net.Select.SelectCalls > calls, "a pass that waits long");
            // Several rounds, because a wake-up that worked only once would pass the first and
            // hang in the second.
            for (var round = 0; round < 3; round++)
            {
                Assert.True(layer.Send(new GameDataProtocol { ConnID = 1, MsgID = round, MsgData = new byte[] { 7 } }));
                Assert.Equal(round, peer.Next().MsgID);
                net.StepUntil(() => rec.Count == round + 1, "the echo " + round);
            }
        }
        finally
        {
            IOSelect.SelectMicroseconds = saved;
            // Restoring the value does not shorten a select already waiting, so the thread is
            // woken to pick it up. The world is declared outside the try and therefore still
            // running here.
            net.Select.Wake();
        }
    }

    [Fact]
    public void Frames_trickled_one_byte_at_a_time_arrive_whole_and_in_order()
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();
        // 21 + 13 + 16 + 13 = 63 bytes, so the loop passes through every place in four frames
        // where a receive can stop, including inside a length prefix.
        var stream = Frames.Concat(Frames.Game(3, 1, "first"), Frames.Refuse(12), Frames.Game(3, 2, ""), Frames.Close(3));

        for (var i = 0; i < stream.Length; i++)
        {
            peer.Send(new[] { stream[i] });
            // The client has taken this byte on its own before the next one is written: every cut is seen.
            SocketWorld.WaitFor(() => layer.ReceivedBytes == i + 1, "byte " + i);
            // A step for each byte delivers a finished message before the next can be complete,
            // which is why four separate batches are expected.
            net.Fw.Step();
        }
        net.StepUntil(() => rec.Count == 4, "all four messages");
        Assert.Equal(new[] { "game 3/1/first", "refuse 12", "game 3/2/", "close 3" }, rec.Events);
        Assert.Equal(4, rec.Batches.Count); // each message completed in a frame of its own
        Assert.True(layer.Valid());
    }

    [Fact]
    public void Ten_thousand_messages_in_one_burst_arrive_in_order_one_list_per_frame()
    {
        const int count = 10_000;
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (_, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();

        peer.SendAll(Enumerable.Range(0, count).Select(i => Frames.Game(1, i, "m" + i)));
        net.StepUntil(() => rec.Count >= count, "all messages");

        Assert.Equal(count, rec.Count);
        // The message ids are the numbers 0 to 9999 in sending order, so this one comparison finds
        // a lost, doubled or swapped message.
        Assert.Equal(Enumerable.Range(0, count), rec.Messages.Cast<GameDataProtocol>().Select(g => g.MsgID));
        Assert.Equal("m9999", Encoding.UTF8.GetString(((GameDataProtocol)rec.Messages[^1]).MsgData!));
        var frames = rec.Batches.Select(b => b.Frame).ToList();
        // A frame number that occurs twice would mean that the handler was called more than once
        // in that frame. How many frames the burst takes is left open.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.False(net.Errors);
    }

    [Fact]
    public void The_server_closing_reaches_the_script_as_one_disconnect_after_its_last_messages()
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();

        peer.SendAndClose(Frames.Concat(Frames.Game(2, 1, "bye"), Frames.Game(2, 2, "really"), Frames.Close(2)));
        net.StepUntil(() => rec.Disconnects == 1, "the disconnect");
        net.Fw.Step(5);

        Assert.Equal(new[] { "game 2/1/bye", "game 2/2/really", "close 2", "notify LAYER_DISCONNECT" }, rec.Events);
        Assert.Equal(1, rec.Disconnects);
        Assert.False(layer.Valid());
        Assert.False(layer.Send(new PingProtocol()));
        // The layer is already invalid here, but the I/O thread takes it out of its set in its own
        // time, so the test waits instead of asserting at once.
        net.StepUntil(() => net.Select.ActiveCount == 0, "the removal of the connection");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_disconnect_handler_sees_the_connection_still_valid_and_it_is_invalid_once_the_handler_returns(bool serverCloses)
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();
        var seen = new List<(bool Valid, bool Disconnected)>();
        // Replaces the notify handler that Connect attached, so it passes the notice on to the
        // recorder, which StepUntil watches.
        layer.SetNotifyHandler(n =>
        {
            rec.OnNotify(n);
            seen.Add((layer.Valid(), layer.IsDisconnect()));
            // A handler that pumps the dispatch again hears no second notice.
            SocketMgr.Inst.Update();
        });

        // A close by the server is found by the I/O thread while receiving; a close by the client
        // begins on this thread. Both have to end in the same single notice.
        if (serverCloses) peer.Close();
        else layer.Close();
        net.StepUntil(() => rec.Disconnects == 1, "the disconnect");
        net.Fw.Step(3);

        // One entry only: inside the handler the layer is valid and disconnected at once, so a
        // script can still use it to tell which connection ended.
        Assert.Equal(new[] { (true, true) }, seen);
        Assert.False(layer.Valid());
        Assert.Equal(1, rec.Disconnects);
    }

    [Fact]
    public void Messages_without_a_handler_are_dropped_and_later_ones_reach_the_handler_once_set()
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        // Connects directly, because SocketWorld.Connect would attach a recorder and so set the
        // handlers.
        var layer = (TCPLayer)SocketMgr.Inst.Connect("127.0.0.1", server.Port, Tevrin.Engine.SocketType.TCP)!;
        var peer = server.NextPeer();
        var unheard = Frames.Game(1, 1, "unheard");
        peer.Send(unheard);
        // The two frames prove something only if the bytes have arrived before them. Otherwise the
        // message might come after the handler is set and be heard.
        SocketWorld.WaitFor(() => layer.ReceivedBytes == unheard.Length, "the first message");
        net.Fw.Step(2);

        var rec = new LayerRecorder();
        rec.Attach(layer);
        peer.Send(Frames.Game(1, 2, "heard"));
        net.StepUntil(() => rec.Count == 1, "the second message");
        Assert.Equal(new[] { "game 1/2/heard" }, rec.Events);
        Assert.False(net.Errors);
    }

    /// <summary>
    /// Each row is sent behind a good ping. The first fails on its length alone, with no body to
    /// follow. The text row shows how a foreign protocol is caught: "GET " is 47 45 54 20, which
    /// read as a little-endian length is 542393671. The last two are well-formed frames whose
    /// command has no creator.
    /// </summary>
    public static TheoryData<string, byte[], string?> Bad => new()
    {
        { "length prefix over the bound, header only", Frames.Raw(300_000, Array.Empty<byte>()), "frame length out of bounds: 300000" },
        { "length prefix over the bound, whole frame", Frames.Raw(300_000, new byte[300_000]), "frame length out of bounds: 300000" },
        { "largest length prefix", Frames.Raw(int.MaxValue, new byte[16]), "frame length out of bounds: 2147483647" },
        { "negative length prefix", Frames.Raw(-8, new byte[16]), "frame length out of bounds: -8" },
        { "text instead of frames", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n"), "frame length out of bounds: 542393671" },
        { "unknown command", Frames.Meta(6), "cannot found cmd proto creater: 6" },
        { "connect command", Frames.Meta(2), "cannot found cmd proto creater: 2" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_malformed_stream_closes_the_connection_with_a_log_line_after_the_good_messages_before_it(
        string what, byte[] garbage, string? logged)
    {
        _ = what;
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();

        // The server may still be writing when the client closes: its errors are of no interest here.
        var writer = new Thread(() =>
        {
            try { peer.Send(Frames.Concat(Frames.Ping(), garbage)); }
            catch (SocketException) { }
        }) { IsBackground = true };
        writer.Start();
        net.StepUntil(() => rec.Disconnects == 1, "the disconnect");
        Assert.Equal(new[] { "ping", "notify LAYER_DISCONNECT" }, rec.Events);
        // An exact match: the connection adds its peer's address to the parser's text, so the log
        // tells which connection was at fault.
        Assert.Contains(net.Log.Lines, l => l.Text == logged + " (peer 127.0.0.1:" + server.Port + ")" && l.Type == LogType.Error);
        Assert.False(layer.Valid());
        Assert.True(peer.WaitEnded()); // the client really closed the socket
        Assert.True(writer.Join(ServerPeer.Patience));
    }

    [Fact]
    public void An_exception_on_the_io_thread_closes_that_connection_only_and_is_logged()
    {
        // Command 9 is put in the shared table only for this test and removed in the finally
        // block, so that others still find it unregistered.
        Protocol.MetaProtocolRegs[9] = static (_, _) => throw new InvalidOperationException("boom in a parser");
        try
        {
            using var server = new GameServer(onMessage: GameServer.Responder);
            using var net = new SocketWorld();
            var (faulty, faultyRec) = net.Connect(server.Port);
            var faultyPeer = server.NextPeer();
            var (destroyed, _) = net.Connect(server.Port);
            // The peer is not needed, but it has to be taken from the queue in step with the
            // connects, so that each NextPeer belongs to the connection just made.
            server.NextPeer();
            var (healthy, healthyRec) = net.Connect(server.Port);
            server.NextPeer();

            faultyPeer.Send(Frames.Meta(9));
            net.StepUntil(() => faultyRec.Disconnects == 1, "the faulty connection's disconnect");
            Assert.Contains(net.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("boom in a parser"));

            // A script destroying a connection that sits in the select sets must not stop the I/O thread either.
            destroyed.Destory();
            // Pings that come back after both incidents show that the I/O thread still sends and
            // receives, which IsAlive alone would not.
            for (var round = 0; round < 3; round++)
            {
                Assert.True(healthy.Send(new PingProtocol()));
                net.StepUntil(() => healthyRec.Count == round + 1, "the healthy connection's ping " + round);
            }
            Assert.Equal(0, healthyRec.Disconnects);
            Assert.True(SocketMgr.Inst.thread!.RunThread.IsAlive);
        }
        finally
        {
            Protocol.MetaProtocolRegs.TryRemove(9, out _);
        }
    }

    [Fact]
    public void A_peer_that_stops_reading_stalls_neither_the_io_thread_nor_the_other_connections()
    {
        // With read false the peer starts no reader thread, so its small receive buffer fills and
        // stays full.
        using var stalled = new GameServer(read: false, receiveBufferSize: 4096);
        using var lively = new GameServer(onMessage: GameServer.Responder);
        using var net = new SocketWorld();
        var (slow, slowRec) = net.Connect(stalled.Port);
        var (fast, fastRec) = net.Connect(lively.Port);
        // Small kernel buffers on both ends: a send that waited for room would wait for ever.
        slow.Handle()!.SendBufferSize = 4096;

        var chunk = new GameDataProtocol { ConnID = 1, MsgID = 1, MsgData = new byte[60_000] };
        var refused = false;
        // At most 1000 sends of 60,000 bytes, about 60 MB, so a queue without a bound fails the
        // assertion below instead of looping without end.
        for (var i = 0; i < 1000 && !refused; i++)
        {
            refused = !slow.Send(chunk);
            if (i % 16 == 0) net.Fw.Step();
        }
        // The queue bound was reached: the slow peer's backlog is capped instead of growing without end.
        Assert.True(refused);

        // The backlog of the slow connection is still pending here, so an I/O thread blocked on it
        // could not bring these echoes back.
        for (var round = 0; round < 3; round++)
        {
            Assert.True(fast.Send(new GameDataProtocol { ConnID = 2, MsgID = round, MsgData = new byte[] { 1 } }));
            net.StepUntil(() => fastRec.Count == round + 1, "the echo " + round);
        }
        // A full queue only makes Send return false. The connection stays up, and the caller
        // decides what to do about the refused message.
        Assert.False(slow.IsDisconnect());
        Assert.Equal(0, slowRec.Disconnects);
    }

    [Fact]
    public void Closing_sends_what_was_queued_first_and_raises_one_disconnect()
    {
        using var server = new GameServer();
        using var net = new SocketWorld();
        var (layer, rec) = net.Connect(server.Port);
        var peer = server.NextPeer();

        Assert.True(layer.Send(new GameDataProtocol { ConnID = 4, MsgID = 99, MsgData = Encoding.UTF8.GetBytes("logout") }));
        // Called straight after Send, when the message may still be queued. Close therefore has to
        // let the queue drain before the socket goes, while refusing new messages at once.
        layer.Close();
        Assert.False(layer.Send(new PingProtocol()));
        net.StepUntil(() => rec.Disconnects == 1, "the disconnect");

        // The peer keeps received messages in its own queue, so this one can be read even though
        // the connection has already ended.
        var last = peer.Next();
        Assert.Equal((4, 99, "logout"), (last.ConnID, last.MsgID, last.Text));
        Assert.True(peer.WaitEnded());
        net.Fw.Step(5);
        Assert.Equal(1, rec.Disconnects);
        Assert.Equal(new[] { "notify LAYER_DISCONNECT" }, rec.Events);
    }

    [Fact]
    public void A_refused_or_unanswered_connect_gives_no_connection()
    {
        using var net = new SocketWorld();
        Assert.Null(SocketMgr.Inst.Connect("127.0.0.1", GameServer.RefusedPort(), Tevrin.Engine.SocketType.TCP));

        using var silent = new SilentListener();
        // Changed only after SocketWorld has saved the old value, which its Dispose puts back. The
        // silent listener never answers, so this limit alone ends the connect.
        TCPLayer.WaitConnectTime = 200;
        Assert.Null(SocketMgr.Inst.Connect("127.0.0.1", silent.Port, Tevrin.Engine.SocketType.TCP));
        // Neither failed attempt may leave an entry in the I/O thread's set.
        Assert.Equal(0, net.Select.ActiveCount);
    }

    [Fact]
    public void A_failed_connect_names_its_peer_after_the_failure_text()
    {
        using var net = new SocketWorld();
        var refused = GameServer.RefusedPort();
        Assert.Null(SocketMgr.Inst.Connect("127.0.0.1", refused, Tevrin.Engine.SocketType.TCP));
        // Polled, because the refusal may be logged only after Connect has returned. The time-out
        // line further down is expected at once.
        SocketWorld.WaitFor(() => net.Log.Lines.Any(l => l.Type == LogType.Warning && l.Text.Contains("refused")), "the failure line");
        var line = net.Log.Lines.First(l => l.Type == LogType.Warning && l.Text.Contains("refused"));
        // The address comes last because the text before it depends on the system; only the word
        // "refused" is relied on.
        Assert.EndsWith(" (peer 127.0.0.1:" + refused + ")", line.Text);

        using var silent = new SilentListener();
        TCPLayer.WaitConnectTime = 200;
        Assert.Null(SocketMgr.Inst.Connect("127.0.0.1", silent.Port, Tevrin.Engine.SocketType.TCP));
        Assert.Contains(net.Log.Lines, l => l.Type == LogType.Warning &&
            l.Text == "TCPLayer: connect timed out after 200 ms (peer 127.0.0.1:" + silent.Port + ")");
    }

    [Fact]
    public void ForceExitConnect_ends_a_connect_that_would_otherwise_wait_for_ever()
    {
        using var net = new SocketWorld();
        using var silent = new SilentListener();
        TCPLayer.WaitConnectTime = Timeout.Infinite;
        // Made without SocketMgr, so the connect is ended by ForceExitConnect alone and not by a
        // manager that is stopping.
        var layer = new TCPLayer();
        // Starts as null so that a connect that never returned is not taken for one that returned
        // false: Assert.False also fails on null.
        bool? result = null;
        var connecting = new Thread(() => result = layer.Connect("127.0.0.1", silent.Port)) { IsBackground = true };
        connecting.Start();
        // Repeated, because a force that lands before the connect has begun waiting is reset by it.
        SocketWorld.WaitFor(() =>
        {
            layer.ForceExitConnect();
            return connecting.Join(10);
        }, "the connect to give up");
        Assert.False(result);
        Assert.False(layer.Valid());
    }

    [Fact]
    public void With_no_connection_the_io_thread_sleeps_and_never_selects_and_stops_when_asked()
    {
        using var net = new SocketWorld();
        // Both references are taken before the stop, because Destory clears the manager's
        // multiplex and thread.
        var select = net.Select;
        var io = SocketMgr.Inst.thread!.RunThread;
        SocketWorld.WaitFor(() => select.IdlePasses >= 3, "three idle passes");
        // Socket.Select throws when all the lists it gets are empty, so a pass without connections
        // has to sleep instead of calling it.
        Assert.Equal(0, select.SelectCalls);

        // The thread may be in its idle sleep at this moment, so the stop has to take effect there
        // as well as between selects.
        SocketMgr.Inst.Destory();
        Assert.False(io.IsAlive);
        Assert.Null(SocketMgr.Inst.thread);
    }
}
