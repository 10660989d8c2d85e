using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Games;

/// <summary>The answer of a games-services call, written as JSON with its fields in this order.</summary>
public record ResultData(bool success, int code, string? msg)
{
    public virtual string ToJson() => SdkJson.Write(("success", success), ("code", code), ("msg", msg));
}
