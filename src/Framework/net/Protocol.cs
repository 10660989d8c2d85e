using System.Buffers.Binary;
using System.Collections.Concurrent;
using Framework.App;
using HostEngine;
using NLua;

namespace Tevrin.Engine;

/// <summary>
/// A message of the game-server wire format. Each travels in a frame: uint32 length N, int32 <see cref="ConnID"/>
/// (0 = meta message, else a game message of that logical connection), then the body. The framework never looks
/// into game payloads; every parsed message goes to the scripts in arrival order.
/// </summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
public class Protocol
{
    /// <summary>
    /// Largest frame body (N) accepted: the most a pooled body buffer can always grow to hold. A longer length
    /// prefix is malformed and closes the connection before any memory is set aside for it.
    /// </summary>
    public const int MAX_FRAME_LENGTH = 261632;

    public int ConnID;

    /// <summary>Factories of the meta messages by command byte. Safe to read on the socket thread while written.</summary>
    public static readonly ConcurrentDictionary<int, Func<CBuffer, int, MetaProtocol?>> MetaProtocolRegs = new();

    public virtual bool IsGameProtocol() => false;

    public virtual bool OnSerialize(CBuffer buffer) => true;

    public virtual bool OnDeserialize(CBuffer buffer, ref int start) => true;

    /// <summary>Writes <see cref="ConnID"/> and the body (no frame length). False when the buffer could not take it all.</summary>
    public bool Serialize(CBuffer buffer) => buffer.Write(ConnID) != 0 && OnSerialize(buffer);

    public bool Deserialize(CBuffer buffer, int start) => OnDeserialize(buffer, ref start);

    /// <summary>A new Lua table of this message's public fields by name (its own, <c>CMD</c> of a meta message, <c>ConnID</c>).</summary>
    public LuaTable TransMeta2LuaTable() => LuaTables.Fields(this);

    public static void RegMetaProtocol<T>() where T : MetaProtocol, new()
    {
        var cmd = new T().CMD;
        MetaProtocolRegs[cmd] = static (buffer, start) =>
        {
            var proto = new T();
            return proto.Deserialize(buffer, start) ? proto : null;
        };
    }

    public static Protocol? CreateProtocol(CBuffer body) => CreateProtocol(body, null);

    private static Protocol? CreateProtocol(CBuffer body, string? peer)
    {
        var connId = 0;
        var pos = 0;
        if (!body.TryGet(ref connId, ref pos))
        {
            Debug.LogError(WithPeer("cannot get connid", peer));
            return null;
        }
        Protocol? proto = connId != 0 ? CreateGameProtocol(body, pos) : CreateMetaProtocol(body, pos, peer);
        if (proto != null) proto.ConnID = connId;
        return proto;
    }

    public static MetaProtocol? CreateMetaProtocol(CBuffer body, int start) => CreateMetaProtocol(body, start, null);

    private static MetaProtocol? CreateMetaProtocol(CBuffer body, int start, string? peer)
    {
        byte cmd = 0;
        if (!body.TryGet(ref cmd, ref start))
        {
            Debug.LogError(WithPeer("cannot get cmd", peer));
            return null;
        }
        if (!MetaProtocolRegs.TryGetValue(cmd, out var factory))
        {
            Debug.LogError(WithPeer("cannot found cmd proto creater: " + cmd, peer));
            return null;
        }
        var proto = factory(body, start);
        if (proto != null) proto.CMD = cmd;
        return proto;
    }

    public static GameDataProtocol? CreateGameProtocol(CBuffer body, int start)
    {
        var proto = new GameDataProtocol();
        return proto.Deserialize(body, start) ? proto : null;
    }

    /// <summary>
    /// Cuts every complete frame from a receive buffer into <paramref name="protos"/> (created on the first message),
    /// then moves the incomplete rest to the start of the buffer. False on a malformed frame: the messages before it
    /// stay in <paramref name="protos"/> and the connection is to be closed.
    /// </summary>
    public static bool ParserAllProtocol(CBuffer buffer, ref List<Protocol>? protos) => ParserAllProtocol(buffer, ref protos, null);

    /// <summary>As above; <paramref name="peer"/> (address:port) is named at the end of each failure line.</summary>
    internal static bool ParserAllProtocol(CBuffer buffer, ref List<Protocol>? protos, string? peer)
    {
        var data = buffer.Data;
        var head = buffer.Offset;
        var available = buffer.DataLength;
        var list = protos;
        CBuffer? body = null;
        var at = 0;
        var ok = true;
        while (available - at >= 4)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(head + at, 4));
            if ((uint)len > MAX_FRAME_LENGTH)
            {
                Debug.LogError(WithPeer("frame length out of bounds: " + len, peer));
                ok = false;
                break;
            }
            if (available - at - 4 < len) break;
            // Each body is read where it lies in the receive buffer: the message copies out what it keeps.
            Protocol? proto = WellFormedGameMessage(data.AsSpan(head + at + 4, len));
            if (proto == null)
            {
                // Meta messages, and game messages with something wrong (which then fail with their log lines).
                body ??= new CBuffer(0, 0);
                body.Window(buffer, at + 4, len);
                proto = CreateFromBody(body, peer);
                if (proto == null)
                {
                    ok = Malformed(peer);
                    break;
                }
            }
            // Sized for a receive of small messages, so a burst does not regrow the list many times.
            (list ??= new List<Protocol>(Math.Clamp(available / 16, 4, 1024))).Add(proto);
            at += 4 + len;
        }
        protos = list;
        if (!ok) return false;
        if (at > 0) buffer.Skip(at);
        buffer.BackFill();
        return true;
    }

    private static Protocol? CreateFromBody(CBuffer body, string? peer)
    {
        try
        {
            return CreateProtocol(body, peer);
        }
        catch (InvalidDataException ex)
        {
            // A negative length inside the body.
            Debug.LogError(WithPeer(ex.Message, peer));
            return null;
        }
    }

    /// <summary>
    /// The common case read straight off the frame body: a game message whose payload fits its frame. Null for
    /// anything else, which goes the general way.
    /// </summary>
    private static GameDataProtocol? WellFormedGameMessage(ReadOnlySpan<byte> body)
    {
        if (body.Length < 12) return null;
        var connId = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (connId == 0) return null;
        var dataLen = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(8));
        if (dataLen < 0 || dataLen > body.Length - 12) return null;
        return new GameDataProtocol
        {
            ConnID = connId,
            MsgID = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(4)),
            MsgData = body.Slice(12, dataLen).ToArray(),
        };
    }

    private static bool Malformed(string? peer)
    {
        var text = WithPeer("create protocol failed!", peer);
        Debug.LogError(text);
        Debug.LogException(new InvalidDataException(text));
        return false;
    }

    internal static string WithPeer(string text, string? peer) => peer == null ? text : text + " (peer " + peer + ")";
}
