/*
 * Carries a failure to show an ad from native JSON to a payload dictionary, adding a desc text to
 * the error code.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class AdPresentErrorResult
{
    public string? adUnitId;
    public string? adSource;
    public string? desc;
    public int errorCode;
    public string? responseInfo;

    public static AdPresentErrorResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), desc = IosJson.Str(e, "desc"),
        errorCode = IosJson.Int(e, "errorCode"), responseInfo = IosJson.Str(e, "responseInfo"),
    };

    /// <summary>
    /// Strings that were absent from the JSON stay in the dictionary as null values.
    /// </summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["errorCode"] = errorCode, ["desc"] = desc!, ["responseInfo"] = responseInfo!,
    };
}
