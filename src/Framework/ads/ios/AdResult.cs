/*
 * Carries the three members common to the ad events from native JSON to a payload dictionary, for
 * events that have no further data.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class AdResult
{
    public string? adUnitId;
    public string? adSource;
    public string? responseInfo;

    public static AdResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), responseInfo = IosJson.Str(e, "responseInfo"),
    };

    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["responseInfo"] = responseInfo!,
    };
}
