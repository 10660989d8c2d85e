/*
 * Picks the multiplexer that SocketMgr.Init builds: SELECT gives IOSelect, POLL throws.
 */
namespace Tevrin.Engine;

public enum IOMultiplexType
{
    SELECT = 0,
    POLL = 1,
}
