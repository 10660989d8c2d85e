/*
 * Serializes to a five-byte frame body: four bytes of ConnID, then CMD.
 */
using Framework.App;

namespace Tevrin.Engine;

/// <summary>Ping: a command byte and nothing else.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
[MetaProtocol]
public class PingProtocol : MetaProtocol
{
    public PingProtocol() => CMD = (byte)ProtoType.Ping;

    public override bool OnSerialize(CBuffer buffer) => base.OnSerialize(buffer);

    // CreateMetaProtocol has already read the command byte, so nothing is left.
    public override bool OnDeserialize(CBuffer buffer, ref int start) => true;
}
