using Framework.App;

namespace Tevrin.Engine;

/// <summary>A message that manages the logical connection (<see cref="Protocol.ConnID"/> 0): one command byte, then its fields.</summary>
[LuaExport(Hide = new[] { nameof(MetaProtocolRegs) })]
public class MetaProtocol : Protocol
{
    public byte CMD;

    public override bool IsGameProtocol() => false;

    public override bool OnSerialize(CBuffer buffer) => buffer.Write(CMD) != 0;

    public static void RegAllMetaProtocol()
    {
        RegMetaProtocol<DialProtocol>();
        RegMetaProtocol<DialProtocolRe>();
        RegMetaProtocol<RefuseProtocolRe>();
        RegMetaProtocol<CloseProtocolRe>();
        RegMetaProtocol<PingProtocol>();
    }
}
