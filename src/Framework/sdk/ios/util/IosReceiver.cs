using HostEngine;

namespace ZORVU.Scripts.iOS.Util;

/// <summary>
/// Makes the scene object a native receiver lives on: named by a new GUID (the name the native side is told),
/// kept across scene loads. Also opens envelopes with the receiver's log prefix.
/// </summary>
public static class IosReceiver
{
    /// <summary>The receiver when it is alive, else a new one on a new object.</summary>
    public static T Ensure<T>(ref T? instance) where T : Component, new()
    {
        if (EngineObject.IsAlive(instance)) return instance!;
        var go = new GameObject(Guid.NewGuid().ToString());
        EngineObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<T>();
        return instance;
    }

    /// <summary>Reads a {command, content} envelope; a bad one is logged with the prefix.</summary>
    public static bool TryOpen(string prefix, string? message, out int command, out string? content)
    {
        command = -1;
        content = null;
        if (!IosJson.TryRead<IosMessage>(message, out var envelope, out var error))
        {
            Debug.LogError(prefix + "unreadable message (" + error + ")");
            return false;
        }
        command = envelope!.command;
        content = envelope.content;
        return true;
    }

    /// <summary>Reads a chat envelope, whose command member is "ChatCommand".</summary>
    public static bool TryOpenChat(string prefix, string? message, out int command, out string? content)
    {
        command = -1;
        content = null;
        if (!IosJson.TryRead<IosChatMessage>(message, out var envelope, out var error))
        {
            Debug.LogError(prefix + "unreadable message (" + error + ")");
            return false;
        }
        command = envelope!.ChatCommand;
        content = envelope.content;
        return true;
    }

    /// <summary>Runs one message's handling; whatever it throws (a callback included) is logged, not passed on.</summary>
    public static void Guard(string prefix, int command, Action handle)
    {
        try
        {
            handle();
        }
        catch (Exception ex)
        {
            Debug.LogError(prefix + "command " + command + " failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
