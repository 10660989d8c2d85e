/*
 * Carries an ad's close event from native JSON to a payload dictionary, with the same names on
 * both sides.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class AdCloseResult
{
    public string? adUnitId;
    public string? adSource;
    public bool sdkEvent;
    public string? responseInfo;

    public static AdCloseResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), sdkEvent = IosJson.Bool(e, "sdkEvent"),
        responseInfo = IosJson.Str(e, "responseInfo"),
    };

    /// <summary>
    /// A null string keeps its key, so readers must expect null values.
    /// </summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["sdkEvent"] = sdkEvent, ["responseInfo"] = responseInfo!,
    };
}
