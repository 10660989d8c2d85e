using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Games;

/// <summary>An achievement query's answer: the common fields, then the SDK's data text.</summary>
public record MyResult(bool success, int code, string? msg, string? data) : ResultData(success, code, msg)
{
    public override string ToJson() => SdkJson.Write(("success", success), ("code", code), ("msg", msg), ("data", data));
}
