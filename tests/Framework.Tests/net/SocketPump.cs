using HostEngine;
using Tevrin.Engine;

namespace Framework.Tests.Net;

/// <summary>Pumps the socket manager once per frame, as the boot object does (and before the main-thread queue).</summary>
internal sealed class SocketPump : Component
{
    protected override void Update() => SocketMgr.Inst.Update();
}
