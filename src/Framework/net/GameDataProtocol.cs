using Framework.App;

namespace Tevrin.Engine;

/// <summary>A game message: an id and an opaque payload that only the scripts read.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
public class GameDataProtocol : Protocol
{
    public int MsgID;
    public byte[]? MsgData;

    public override bool IsGameProtocol() => true;

    public override bool OnSerialize(CBuffer buffer)
    {
        if (MsgData == null) throw new InvalidOperationException("GameDataProtocol.MsgData is null");
        return buffer.Write(MsgID) != 0 && buffer.WriteABytes(MsgData) != 0;
    }

    public override bool OnDeserialize(CBuffer buffer, ref int start) =>
        buffer.TryGet(ref MsgID, ref start) && buffer.TryGetABytes(ref MsgData, ref start);
}
