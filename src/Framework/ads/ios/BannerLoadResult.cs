/*
 * Carries a loaded banner's ids, scale and size from native JSON to a payload dictionary.
 */
using System.Text.Json;

namespace CVAdvertiseiOS;

public class BannerLoadResult
{
    public string? adUnitId;
    public string? adSource;
    public string? responseInfo;
    public float scale;
    public float bannerWidth;
    public float bannerHeight;

    public static BannerLoadResult Parse(JsonElement e) => new()
    {
        adUnitId = IosJson.Str(e, "adUnitId"), adSource = IosJson.Str(e, "adSource"), responseInfo = IosJson.Str(e, "responseInfo"),
        scale = IosJson.Float(e, "scale"), bannerWidth = IosJson.Float(e, "bannerWidth"), bannerHeight = IosJson.Float(e, "bannerHeight"),
    };

    /// <summary>
    /// The size changes names here: bannerWidth 320 in the JSON is found under width, and
    /// bannerHeight under height, both boxed as float.
    /// </summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["adUnitId"] = adUnitId!, ["adSource"] = adSource!, ["responseInfo"] = responseInfo!,
        ["scale"] = scale, ["height"] = bannerHeight, ["width"] = bannerWidth,
    };
}
