/*
 * Encodes complete frames as byte arrays: a little-endian 4-byte body length, which does not count
 * itself, and then the body. Each body opens with a connection id; control frames put 0 there and
 * go on with a command byte, while game frames go on with a message id, a data length and the
 * data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Framework.Tests.Net;

/// <summary>Builds game-server frames byte by byte, independently of the client's own serialiser.</summary>
internal static class Frames
{
    public static byte[] Frame(byte[] body) => Concat(Int32(body.Length), body);

    /// <summary>A length prefix of any value followed by the given body bytes (for malformed frames).</summary>
    public static byte[] Raw(int length, byte[] body) => Concat(Int32(length), body);

    /// <summary>
    /// For 2 data bytes the body is 4 + 4 + 4 + 2 = 14, so the prefix holds 14 and the frame takes
    /// 18 bytes.
    /// </summary>
    public static byte[] Game(int connId, int msgId, byte[] data) =>
        Frame(Concat(Int32(connId), Int32(msgId), Int32(data.Length), data));

    public static byte[] Game(int connId, int msgId, string text) => Game(connId, msgId, Encoding.UTF8.GetBytes(text));

    public static byte[] Meta(byte cmd, params int[] fields) =>
        Frame(Concat(Int32(0), new[] { cmd }, Concat(fields.Select(Int32).ToArray())));

    public static byte[] Dial(int serverId, string token)
    {
        // The token's length field counts UTF-8 bytes, so the text is encoded before it is
        // measured.
        var t = Encoding.UTF8.GetBytes(token);
        return Frame(Concat(Int32(0), new byte[] { 0 }, Int32(serverId), Int32(t.Length), t));
    }

    public static byte[] Accept(int connId, int serverId) => Meta(1, connId, serverId);

    public static byte[] Refuse(int remoteId) => Meta(3, remoteId);

    public static byte[] Close(int connId) => Meta(4, connId);

    public static byte[] Ping() => Meta(5);

    public static byte[] Int32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    public static byte[] Concat(params byte[][] parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            Buffer.BlockCopy(p, 0, all, at, p.Length);
            at += p.Length;
        }
        return all;
    }
}
