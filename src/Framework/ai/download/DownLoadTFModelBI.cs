using System.Text.Json;
using System.Text.Json.Serialization;
using HostEngine;

namespace Framework.AI;

/// <summary>The analytics event "AI_robots_loading" of each model download attempt.</summary>
public static class DownLoadTFModelBI
{
    public const string EventName = "AI_robots_loading";

    /// <summary>
    /// Where the event goes: (event name, "success" or "fail", the JSON text of <see cref="ExtraInfo"/>); the SDK's
    /// analytics by default (common fields with the event name, "event_type", "extra_game_info", then the game
    /// event "event"). Tests put a recorder here; null logs the event instead.
    /// </summary>
    public static Action<string, string, string>? Send = Velbrook.SDK.BIBase.LogGameEvent;

    public sealed class ExtraInfo
    {
        public int download_type = 1;
        public float load_time;
        public string file_name = "";
        public string reason = "";
    }

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.Strict };

    public static void LogBI_Success(float loadTime, string fileName)
    {
        Debug.Log("---DownLoadTFModelBI:LogBI_Success--->" + fileName);
        LogBI("success", loadTime, fileName, "");
    }

    public static void LogBI_Fail(float loadTime, string fileName, string? reason)
    {
        Debug.Log("---DownLoadTFModelBI:LogBI_Fail--->" + fileName);
        LogBI("fail", loadTime, fileName, reason ?? "");
    }

    internal static string ExtraJson(float loadTime, string fileName, string reason) =>
        JsonSerializer.Serialize(new ExtraInfo { load_time = loadTime, file_name = fileName, reason = reason }, s_Json);

    private static void LogBI(string eventType, float loadTime, string fileName, string reason)
    {
        string extra = ExtraJson(loadTime, fileName, reason);
        var send = Send;
        if (send is null)
        {
            Debug.Log("DownLoadTFModelBI: " + EventName + " event_type=" + eventType + " extra_game_info=" + extra);
            return;
        }
        try
        {
            send(EventName, eventType, extra);
        }
        catch (Exception ex)
        {
            Debug.LogError("DownLoadTFModelBI: the event could not be sent: " + ex.Message);
        }
    }
}
