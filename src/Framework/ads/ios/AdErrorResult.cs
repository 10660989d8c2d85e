/*
 * Carries an ad load failure from native JSON to a payload dictionary, reading it through IosJson.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class AdErrorResult
{
    public string? adUnitId;
    public string? adSource;
    public int errorCode;
    public string? responseInfo;

    /// <summary>
    /// A missing errorCode becomes 0, so 0 does not prove that a code was sent.
    /// </summary>
    public static AdErrorResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), errorCode = IosJson.Int(e, "errorCode"),
        responseInfo = IosJson.Str(e, "responseInfo"),
    };

    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["errorCode"] = errorCode, ["responseInfo"] = responseInfo!,
    };
}
