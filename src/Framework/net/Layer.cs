/*
 * Splits one connection's work between IOSelect.Update, which polls readiness and runs the I/O
 * callbacks, and DispatchLayer, which calls OnDispatch.
 */
using System.Net.Sockets;

namespace Tevrin.Engine;

/// <summary>One connection served by a multiplexer.</summary>
public abstract class Layer
{
    public abstract bool IsDisconnect();

    /// <summary>
    /// Must stay true until OnDispatch has given the disconnect notice, since DispatchEach removes
    /// a disconnected layer once this is false.
    /// </summary>
    public abstract bool Valid();

    public abstract void Update();

    public abstract Socket? Handle();

    public abstract bool CanSend();

    public abstract bool CanRecv();

    public abstract void OnSend();

    public abstract void OnRecv();

    public abstract void OnError();

    public abstract bool Send(Protocol proto);

    public abstract void Close();

    public abstract void SetProtocolHandler(Action<List<Protocol>>? handler);

    public abstract void SetNotifyHandler(Action<LayerNotify>? handler);

    public abstract void OnDispatch();

    public abstract void Destory();
}
