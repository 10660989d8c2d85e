using CVAdvertise.Android.Bean;

namespace CVAdvertise.Android;

/// <summary>The show-failure payload: the base entries, "errorCode" and "desc".</summary>
public static class ShowFailure
{
    public const int NoAdSourceCode = 3;
    public const string NoAdSourceDesc = "noadsource";

    public static Dictionary<string, object> Payload(AdData data, AdError error)
    {
        var dict = data.ToBaseDictionary();
        dict["errorCode"] = error.Code;
        dict["desc"] = error.Msg;
        return dict;
    }

    /// <summary>What a show finds when nothing is loaded (or no id was given): code 3, "noadsource".</summary>
    public static Dictionary<string, object> NoAdSource() => new()
    {
        ["adUnitId"] = "",
        ["adSource"] = "",
        ["errorCode"] = NoAdSourceCode,
        ["desc"] = NoAdSourceDesc,
        ["responseInfo"] = "",
    };
}
