namespace Tevrin.Engine;

/// <summary>One asynchronous connect in flight: its thread and connection, and whether shutdown cancelled it.</summary>
internal sealed class SocketConnectAttempt
{
    public Thread? Thread;
    public TCPLayer? Layer;
    public bool Cancelled;
}
