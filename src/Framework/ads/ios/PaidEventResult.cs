/*
 * Carries an ad's revenue event from native JSON to a payload dictionary, reading each member
 * through IosJson.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class PaidEventResult
{
    public float value;
    public string? currencyCode;
    public int precision;
    public string? adUnitId;
    public string? adSource;
    public string? responseInfo;

    public static PaidEventResult Parse(JsonElement e) => new()
    {
        value = IosJson.Float(e, "value"), currencyCode = IosJson.Str(e, "currencyCode"), precision = IosJson.Int(e, "precision"),
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), responseInfo = IosJson.Str(e, "responseInfo"),
    };

    /// <summary>
    /// value is boxed as float and precision as int, so readers must unbox those exact types; a
    /// missing number arrives as 0, a missing text as null.
    /// </summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["value"] = value, ["currencyCode"] = currencyCode!,
        ["precision"] = precision, ["responseInfo"] = responseInfo!,
    };
}
