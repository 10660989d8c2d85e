using HostEngine;
using Tevrin.Engine;

namespace Benchmarks;

/// <summary>Pumps the socket manager once per frame, as the boot object does.</summary>
public sealed class SocketBenchPump : Component
{
    protected override void Update() => SocketMgr.Inst.Update();
}
