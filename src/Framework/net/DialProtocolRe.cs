using Framework.App;

namespace Tevrin.Engine;

/// <summary>Accept: the answer to a dial, naming the logical connection and the server.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
[MetaProtocol]
public class DialProtocolRe : MetaProtocol
{
    public int ReConnID;
    public int ReServerID;

    public DialProtocolRe() => CMD = (byte)ProtoType.Accept;

    public override bool OnSerialize(CBuffer buffer) =>
        base.OnSerialize(buffer) && buffer.Write(ReConnID) != 0 && buffer.Write(ReServerID) != 0;

    public override bool OnDeserialize(CBuffer buffer, ref int start) =>
        buffer.TryGet(ref ReConnID, ref start) && buffer.TryGet(ref ReServerID, ref start);
}
