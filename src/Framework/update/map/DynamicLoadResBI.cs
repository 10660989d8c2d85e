using System.Text.Json;
using HostEngine;

namespace Framework.Update;

/// <summary>
/// The "dynamic_loading" analytics event of chapter downloads: event type "success" or "fail" and the
/// <see cref="ExtraInfo"/> JSON. Events go through <see cref="Send"/>, which the analytics service takes over once
/// it is in the game; until then each event is logged. Main thread only.
/// </summary>
public static class DynamicLoadResBI
{
    public const string EventName = "dynamic_loading";

    /// <summary>Where events go: (event type, extra_game_info JSON); the SDK's analytics by default, null logs them.</summary>
    internal static Action<string, string>? Sender = (eventType, json) => Velbrook.SDK.BIBase.LogGameEvent(EventName, eventType, json);

    public static void LogBI_DyLoadRes_Success(string netType, int resId) =>
        Send("success", new ExtraInfo { net_type = netType, resource_id = resId, progress = 0, reason = "" });

    /// <summary>A chapter download that failed.</summary>
    /// <param name="netType">The network type's name.</param>
    /// <param name="resId">The chapter's id.</param>
    /// <param name="progress">The part of the file that arrived, 0 to 1.</param>
    /// <param name="reason">Why it failed.</param>
    public static void LogBI_DyLoadRes_Fail(string netType, int resId, float progress, string reason) =>
        Send("fail", new ExtraInfo { net_type = netType, resource_id = resId, progress = (int)Math.Floor(Math.Clamp(progress, 0f, 1f) * 100), reason = reason ?? "" });

    private static void Send(string eventType, ExtraInfo info)
    {
        var json = JsonSerializer.Serialize(info);
        var sender = Sender;
        if (sender is not null)
        {
            sender(eventType, json);
            return;
        }
        Debug.Log("DynamicLoadResBI: " + EventName + " " + eventType + " " + json);
    }
}
