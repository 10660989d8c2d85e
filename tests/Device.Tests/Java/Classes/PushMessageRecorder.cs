/*
 * Collects push messages as they arrive on whatever thread delivers them, and lets a test wait
 * until enough have come.
 */
using System.Collections.Concurrent;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

/// <summary>The push SDK's message listener, recording each message's game data and receive type.</summary>
public sealed class PushMessageRecorder() : AndroidJavaProxy("com.corvane.push.listener.OnReceiveMessageListener")
{
    public ConcurrentQueue<(string? Data, int ReceiveType)> Messages { get; } = new();

    public void onReceiveMessage(AndroidJavaObject message) =>
        Messages.Enqueue((message.Call<string>("getGameData"), message.Call<int>("getReceiveType")));

    /// <summary>
    /// Checks every 10 ms until the count is reached or time runs out. More messages than asked for
    /// also count as success.
    /// </summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Messages.Count < count && DateTime.UtcNow < deadline) Thread.Sleep(10);
        return Messages.Count >= count;
    }

    public static int Local => ZorvuPushSdkManagerClass.LocalReceiveType;
}
