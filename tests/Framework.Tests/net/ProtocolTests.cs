/*
 * Checks the message format byte by byte, without a socket: frames go through
 * Protocol.ParserAllProtocol and are compared with hex strings, described messages or logged
 * errors. A frame is a little-endian int32 length followed by that many body bytes. The body
 * starts with a connection id, and id 0 marks a meta message whose next byte is its command. The
 * parser takes whole frames out of the receive buffer and appends their messages to a list passed
 * by reference, so an unfinished frame has to stay in the buffer for the next call.
 */
using HostEngine;
using Tevrin.Engine;

namespace Framework.Tests.Net;

public class ProtocolTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so this registration is repeated within
    /// one process and has to bear that. The parses depend on it, because a command without a
    /// registered creator fails.
    /// </summary>
    public ProtocolTests() => MetaProtocol.RegAllMetaProtocol();

    private static CBuffer Buffer(params byte[][] bytes)
    {
        var b = new CBuffer(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);
        b.Write(Frames.Concat(bytes));
        return b;
    }

    /// <summary>
    /// Serialize fills the message buffer with the body alone. Writing that CBuffer into another
    /// one puts the length in front, whereas the byte array written in Buffer goes in as it is. A
    /// ping comes out as 9 bytes: 05000000, four zero bytes of connection id, then 05.
    /// </summary>
    private static string Framed(Protocol p)
    {
        var message = CBufferMgr.Inst.CreateBuffer();
        Assert.True(p.Serialize(message));
        var send = new CBuffer(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);
        send.Write(message);
        return Convert.ToHexString(send.Data, send.Offset, send.DataLength);
    }

    /// <summary>
    /// The hex is split by field. The length counts what follows it: for token "ab" that is 4 + 1 +
    /// 4 + 4 + 2 = 15, or 0F. ReServerID 0x0102 becoming 02010000 pins the byte order, and the last
    /// row shows that an empty payload is legal.
    /// </summary>
    public static TheoryData<Protocol, string> Golden => new()
    {
        { new PingProtocol(), "05000000" + "00000000" + "05" },
        { new CloseProtocolRe { ReConnID = 7 }, "09000000" + "00000000" + "04" + "07000000" },
        { new RefuseProtocolRe { RemoteID = -1 }, "09000000" + "00000000" + "03" + "FFFFFFFF" },
        { new DialProtocolRe { ReConnID = 2, ReServerID = 0x0102 }, "0D000000" + "00000000" + "01" + "02000000" + "02010000" },
        { new DialProtocol { ServerID = 3, Token = "ab" }, "0F000000" + "00000000" + "00" + "03000000" + "02000000" + "6162" },
        { new GameDataProtocol { ConnID = 9, MsgID = 0x10, MsgData = new byte[] { 0xAA } }, "0D000000" + "09000000" + "10000000" + "01000000" + "AA" },
        { new GameDataProtocol { ConnID = 1, MsgID = 2, MsgData = Array.Empty<byte>() }, "0C000000" + "01000000" + "02000000" + "00000000" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Messages_frame_to_the_wire_format_and_parse_back_to_the_same_fields(Protocol message, string hex)
    {
        Assert.Equal(hex, Framed(message));

        var recv = Buffer(Convert.FromHexString(hex));
        List<Protocol>? protos = null;
        Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
        var back = Assert.Single(protos!);
        Assert.Equal(message.GetType(), back.GetType());
        // Framing the parsed message again compares its fields at one stroke: a lost or swapped
        // one would change the hex.
        Assert.Equal(hex, Framed(back));
        Assert.Equal(0, recv.DataLength);
    }

    [Fact]
    public void A_dial_token_must_stay_below_256_bytes_and_null_fields_are_errors()
    {
        var b = new CBuffer(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);
        Assert.True(new DialProtocol { Token = new string('t', 255) }.Serialize(b));
        // 4 (connection id) + 1 (command) + 4 (server id) + 4 (token length) + 255 = 268, so the
        // frame length is not part of what Serialize writes.
        Assert.Equal(268, b.DataLength);
        var ex = Assert.Throws<InvalidOperationException>(() => new DialProtocol { Token = new string('t', 256) }.Serialize(b));
        Assert.Equal("Write:data length is over max length:256", ex.Message);
        Assert.Throws<InvalidOperationException>(() => new DialProtocol().Serialize(b));
        Assert.Throws<InvalidOperationException>(() => new GameDataProtocol { ConnID = 1 }.Serialize(b));
    }

    [Fact]
    public void A_game_message_too_big_for_any_buffer_fails_to_serialise_instead_of_going_out_truncated()
    {
        var b = CBufferMgr.Inst.CreateBuffer();
        // The payload alone is as large as the biggest buffer, so the 12 bytes of ids and length
        // before it leave no room. The failure is a false result, not an exception, so a caller
        // has to check it.
        var huge = new GameDataProtocol { ConnID = 1, MsgID = 1, MsgData = new byte[CBuffer.MAX_BUFFER_SIZE] };
        Assert.False(huge.Serialize(b));
    }

    [Fact]
    public void Two_and_a_half_frames_give_two_messages_and_the_half_is_completed_by_the_next_bytes()
    {
        // This frame has 4 + 12 + 5 = 21 bytes. The first 7 are its length and three bytes of the
        // connection id, so not even the first body field is complete.
        var third = Frames.Game(5, 3, "three");
        var recv = Buffer(Frames.Game(5, 1, "one"), Frames.Ping(), third[..7]);
        List<Protocol>? protos = null;
        Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
        Assert.Equal(new[] { "game 5/1/one", "ping" }, protos!.Select(LayerRecorder.Describe));
        Assert.Equal((0, 7), (recv.Offset, recv.DataLength)); // the half frame moved to the start

        recv.Write(third[7..]);
        protos = null;
        Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
        Assert.Equal("game 5/3/three", LayerRecorder.Describe(Assert.Single(protos!)));
    }

    [Fact]
    public void A_stream_cut_at_any_byte_yields_every_message_whole_and_in_order()
    {
        var stream = Frames.Concat(Frames.Game(1, 10, "alpha"), Frames.Accept(4, 2), Frames.Game(2, 11, ""),
            Frames.Dial(8, "tok"), Frames.Ping());
        var expected = new[] { "game 1/10/alpha", "accept 4 2", "game 2/11/", "dial 8 tok", "ping" };
        // Both ends are included: cut 0 first parses an empty buffer, and the last cut leaves
        // nothing to add. Waiting for more bytes is no failure, so both parses return true, and
        // the second adds to the list the first began.
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var recv = Buffer(stream[..cut]);
            List<Protocol>? protos = null;
            Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
            recv.Write(stream[cut..]);
            Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
            Assert.Equal(expected, protos!.Select(LayerRecorder.Describe));
        }
    }

    [Fact]
    public void Extra_body_bytes_are_skipped_with_their_frame()
    {
        // The body has 12 bytes where a close needs 9. The parser has to advance by the frame
        // length, or it would read the ping's length out of the three 9s.
        var padded = Frames.Frame(Frames.Concat(Frames.Int32(0), new byte[] { 4 }, Frames.Int32(6), new byte[] { 9, 9, 9 }));
        var recv = Buffer(padded, Frames.Ping());
        List<Protocol>? protos = null;
        Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
        Assert.Equal(new[] { "close 6", "ping" }, protos!.Select(LayerRecorder.Describe));
    }

    /// <summary>
    /// The frame lengths out of bounds are refused from the prefix alone, even with only 3 bytes
    /// after it, instead of waiting for a body. The other rows hold complete frames whose contents
    /// do not add up, such as a payload length of 5 with one byte behind it.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "command 2 has no message", Frames.Meta(2), "cannot found cmd proto creater: 2" },
        { "command 6 is unknown", Frames.Meta(6), "cannot found cmd proto creater: 6" },
        { "no connection id", Frames.Frame(new byte[] { 1, 0 }), "cannot get connid" },
        { "no command byte", Frames.Frame(Frames.Int32(0)), "cannot get cmd" },
        { "short accept", Frames.Frame(Frames.Concat(Frames.Int32(0), new byte[] { 1 }, Frames.Int32(3))), "create protocol failed!" },
        { "negative payload length", Frames.Frame(Frames.Concat(Frames.Int32(1), Frames.Int32(1), Frames.Int32(-4))), "negative length -4" },
        { "payload longer than its frame", Frames.Frame(Frames.Concat(Frames.Int32(1), Frames.Int32(1), Frames.Int32(5), new byte[] { 1 })), "create protocol failed!" },
        { "negative frame length", Frames.Raw(-1, new byte[8]), "frame length out of bounds: -1" },
        { "frame just over the bound", Frames.Raw(Protocol.MAX_FRAME_LENGTH + 1, new byte[3]), "frame length out of bounds: 261633" },
        { "huge frame length", Frames.Raw(int.MaxValue, new byte[3]), "frame length out of bounds: 2147483647" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_fails_the_parse_with_a_log_line_and_keeps_the_messages_before_it(string what, byte[] frame, string logged)
    {
        _ = what;
        using var log = new LogCapture();
        var recv = Buffer(Frames.Ping(), frame);
        List<Protocol>? protos = null;
        Assert.False(Protocol.ParserAllProtocol(recv, ref protos));
        Assert.Equal("ping", LayerRecorder.Describe(Assert.Single(protos!)));
        Assert.Contains(log.Lines, l => l.Text == logged && l.Type == LogType.Error);
    }

    [Fact]
    public void The_longest_allowed_frame_is_delivered()
    {
        // The 12 bytes taken off are connection id, message id and payload length, so the body is
        // exactly MAX_FRAME_LENGTH long. The marked last byte shows up a tail that was not copied.
        var data = new byte[Protocol.MAX_FRAME_LENGTH - 12];
        data[^1] = 0x77;
        var recv = Buffer(Frames.Game(3, 4, data));
        List<Protocol>? protos = null;
        Assert.True(Protocol.ParserAllProtocol(recv, ref protos));
        var g = Assert.IsType<GameDataProtocol>(Assert.Single(protos!));
        Assert.Equal(data, g.MsgData);
    }
}
