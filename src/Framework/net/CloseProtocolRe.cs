/*
 * Carries ReConnID in a close message, written as an int32 after whatever the base class
 * serializes.
 */
using Framework.App;

namespace Tevrin.Engine;

/// <summary>Close: a logical connection ends.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
[MetaProtocol]
public class CloseProtocolRe : MetaProtocol
{
    public int ReConnID;

    public CloseProtocolRe() => CMD = (byte)ProtoType.Close;

    // Write returns 0 when the buffer cannot make room, which becomes false here.
    public override bool OnSerialize(CBuffer buffer) => base.OnSerialize(buffer) && buffer.Write(ReConnID) != 0;

    public override bool OnDeserialize(CBuffer buffer, ref int start) => buffer.TryGet(ref ReConnID, ref start);
}
