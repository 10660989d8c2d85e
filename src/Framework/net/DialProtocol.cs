using Framework.App;

namespace Tevrin.Engine;

/// <summary>Dial: asks for a logical connection to a server, with a token (under 256 bytes of UTF-8).</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
[MetaProtocol]
public class DialProtocol : MetaProtocol
{
    public int ServerID;
    public string? Token;

    public DialProtocol() => CMD = (byte)ProtoType.Dial;

    public override bool OnSerialize(CBuffer buffer)
    {
        if (Token == null) throw new InvalidOperationException("DialProtocol.Token is null");
        return base.OnSerialize(buffer) && buffer.Write(ServerID) != 0 && buffer.Write(Token, CBuffer.DefaultEncoding) != 0;
    }

    public override bool OnDeserialize(CBuffer buffer, ref int start) =>
        buffer.TryGet(ref ServerID, ref start) && buffer.TryGet(ref Token, ref start, CBuffer.DefaultEncoding);
}
