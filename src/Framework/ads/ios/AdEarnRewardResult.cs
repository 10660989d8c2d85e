/*
 * Carries an earned reward from native JSON, read through IosJson, to a payload dictionary with
 * the same names.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class AdEarnRewardResult
{
    public string? adUnitId;
    public string? adSource;
    public string? type;
    public float amount;
    public string? responseInfo;

    public static AdEarnRewardResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), type = IosJson.Str(e, "type"),
        amount = IosJson.Float(e, "amount"), responseInfo = IosJson.Str(e, "responseInfo"),
    };

    /// <summary>
    /// amount is boxed as a float, so a reader must unbox it as float, not double.
    /// </summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["amount"] = amount, ["type"] = type!, ["responseInfo"] = responseInfo!,
    };
}
