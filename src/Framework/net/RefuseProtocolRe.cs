/*
 * Carries RemoteID after the command byte, both ways.
 */
using Framework.App;

namespace Tevrin.Engine;

/// <summary>Refuse: a dial was turned down.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
[MetaProtocol]
public class RefuseProtocolRe : MetaProtocol
{
    public int RemoteID;

    // RegMetaProtocol reads CMD from a new instance to key the factory, so it must be set here.
    public RefuseProtocolRe() => CMD = (byte)ProtoType.Refuse;

    public override bool OnSerialize(CBuffer buffer) => base.OnSerialize(buffer) && buffer.Write(RemoteID) != 0;

    // A failed read makes the factory return null, which ParserAllProtocol treats as malformed.
    public override bool OnDeserialize(CBuffer buffer, ref int start) => buffer.TryGet(ref RemoteID, ref start);
}
