using System.Text.Json;

namespace brenlow.TalmoSdkTool;

/// <summary>One answer of the Java helper: its request id and the JSON value under "msg".</summary>
public class ResponceMessage
{
    public string requestId = "";
    public JsonElement msg;
}
