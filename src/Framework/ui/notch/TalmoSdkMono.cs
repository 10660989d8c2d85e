/*
 * Parses each JSON answer from Java into a ResponceMessage and hands it to TalmoSdkMgr; a notch
 * answer updates the stored sizes first, so OnGetSDKResponce listeners already see them.
 */
using System.Text.Json;
using HostEngine;

namespace brenlow.TalmoSdkTool;

/// <summary>Receives the Java helper's answers, sent as engine messages to the object "TalmoSdk".</summary>
public class TalmoSdkMono : Component
{
    public static TalmoSdkMono? instance;

    protected override void Awake()
    {
        // The first live receiver wins; a later one removes its whole game object at once.
        if (IsAlive(instance) && instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void OnOperationResponce(string returnStr)
    {
        Debug.Log("得到Sdk端的响应:" + returnStr);
        ResponceMessage message;
        try
        {
            using var doc = JsonDocument.Parse(returnStr);
            var root = doc.RootElement;
            // Clone lets msg outlive the document, which is disposed on leaving the try. A missing
            // msg stays an Undefined element.
            message = new ResponceMessage
            {
                requestId = root.TryGetProperty("requestId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "",
                msg = root.TryGetProperty("msg", out var msg) ? msg.Clone() : default,
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Debug.LogError("TalmoSdkMono: dropped an answer that is not a JSON object: " + ex.Message);
            return;
        }
        if (message.requestId == "GETNOTCHSIZE")
        {
            // A msg of {"notchSize":88} gives 88; a missing msg or field, or a fractional number
            // such as 88.5, gives 0.
            var size = message.msg.ValueKind == JsonValueKind.Object && message.msg.TryGetProperty("notchSize", out var n) && n.TryGetInt32(out var v) ? v : 0;
            TalmoSdkMgr.instance.OnGetNotchSize(size, 0);
        }
        TalmoSdkMgr.instance.OnGetSDKResponce?.Invoke(message);
    }
}
