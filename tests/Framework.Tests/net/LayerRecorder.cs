/*
 * Registers two handlers on a Layer and stores what they receive for a test to inspect. Events
 * merges messages and notices into one sequence in order of arrival, while Batches keeps the
 * grouping and the frame number. Nothing locks the lists, so handlers and test must share a thread
 * or take turns.
 */
using HostEngine;
using Tevrin.Engine;

namespace Framework.Tests.Net;

/// <summary>The scripts' side of a connection: records each handed-over list with its frame, and every notice.</summary>
internal sealed class LayerRecorder
{
    public readonly List<(int Frame, List<Protocol> Messages)> Batches = new();
    public readonly List<string> Events = new();
    public readonly List<int> HandlerThreads = new();
    public int Disconnects;

    public void Attach(Layer layer)
    {
        layer.SetProtocolHandler(OnMessages);
        layer.SetNotifyHandler(OnNotify);
    }

    public void OnMessages(List<Protocol> list)
    {
        // Copies the list, so the batch stays as delivered even if the caller later clears or
        // refills its own.
        Batches.Add((Time.frameCount, list.ToList()));
        HandlerThreads.Add(Environment.CurrentManagedThreadId);
        foreach (var p in list) Events.Add(Describe(p));
    }

    public void OnNotify(LayerNotify notify)
    {
        HandlerThreads.Add(Environment.CurrentManagedThreadId);
        if (notify == LayerNotify.LAYER_DISCONNECT) Disconnects++;
        Events.Add("notify " + notify);
    }

    public List<Protocol> Messages => Batches.SelectMany(b => b.Messages).ToList();

    public int Count => Batches.Sum(b => b.Messages.Count);

    /// <summary>
    /// Connection 7, message 2 with data "hi" gives "game 7/2/hi". Game data must not be null, as
    /// decoding it would throw.
    /// </summary>
    public static string Describe(Protocol p) => p switch
    {
        GameDataProtocol g => $"game {g.ConnID}/{g.MsgID}/{System.Text.Encoding.UTF8.GetString(g.MsgData!)}",
        DialProtocol d => $"dial {d.ServerID} {d.Token}",
        DialProtocolRe a => $"accept {a.ReConnID} {a.ReServerID}",
        RefuseProtocolRe r => $"refuse {r.RemoteID}",
        CloseProtocolRe c => $"close {c.ReConnID}",
        PingProtocol => "ping",
        _ => p.GetType().Name,
    };
}
