using Framework.App;
using HostEngine;
using NLua;
using Velbrook.Utils;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Velbrook.SDK;

/// <summary>
/// The feature calls of the facade: account centre and linking, store, deep links and sharing, Facebook. Each is
/// a thin adapter over one API member; answers reach the script on the main thread. A call that cannot be sent
/// (an empty link or id, a picture that cannot be encoded, no Messenger) is answered with a failure in the shape
/// its callback expects (10012 for bad input, 10000 otherwise), so no script waits for ever. A required callback
/// that is missing is skipped with a log line.
/// </summary>
public partial class ZorvuPlatform
{
    public const int JpegQuality = 75;

    // ---- account and store ----

    public void ShowUserCenter() => ZORVUSDKAPI.Instance.ShowUserCenter();

    public void ShowUserCenter2LinkChannel(LoginChannel loginChannel) => ZORVUSDKAPI.Instance.ShowUserCenterWithLinkChannel(loginChannel);

    public void SilenceLinkChannel(LoginChannel loginChannel) => ZORVUSDKAPI.Instance.LinkWithChannel(loginChannel);

    /// <summary>Inside the editor the callback first hears 0 at once; the request is sent all the same.</summary>
    public void CheckThirdTokenIsExpire(LoginChannel channel, Action<int>? action)
    {
        if (Framework.Core.Utils.isEditorMode && action is not null) Guard("CheckThirdTokenIsExpire", () => action(0));
        ZORVUSDKAPI.Instance.CheckThirdTokenIsExpire(channel, Answer("CheckThirdTokenIsExpire", action, required: false));
    }

    /// <summary>The answer reaches the script as a table, like every other answer.</summary>
    public void GetAgeInfoAndAdMobLawRegion(Action<LuaTable>? action) =>
        ZORVUSDKAPI.Instance.GetAgeInfoAndAdMobLawRegion(TableAnswer("GetAgeInfoAndAdMobLawRegion", action, required: false));

    /// <summary>The integer-keyed entries of the table in its order (nil sends no list); the answer is the JSON array text.</summary>
    public void QueryProductInfo(LuaTable? goodsIDList, Action<string>? onGoodsInfoCB)
    {
        int[]? ids = goodsIDList is null ? null : LuaBinder.TableEntries<long, int>(goodsIDList, "QueryProductInfo").Select(e => e.Value).ToArray();
        ZORVUSDKAPI.Instance.QueryProductInfo(ids, Answer("QueryProductInfo", onGoodsInfoCB, required: true));
    }

    public void Pay(string goodsID, string serverId, string customData) => ZORVUSDKAPI.Instance.Pay(goodsID, serverId, customData);

    public void RestoreOrder() => ZORVUSDKAPI.Instance.RestoreOrder();

    public void CommentInApp() => ZORVUSDKAPI.Instance.CommentInApp();

    // ---- deep links and sharing ----

    public void CreateDeepLinkUrl(string extInfo, string title, string desc, Action<LuaTable>? callback) =>
        CreateDeepLinkWithParam(extInfo, new DeepLinkPageParam { Title = title, Desc = desc, TemplateID = 1, ShareImage = "" }, callback);

    public void CreateDeepLinkUrl2(string extInfo, string title, string desc, string shareImage, Action<LuaTable>? callback) =>
        CreateDeepLinkWithParam(extInfo, new DeepLinkPageParam { Title = title, Desc = desc, TemplateID = 1, ShareImage = shareImage }, callback);

    public void CreateDeepLinkWithParam(string extInfo, DeepLinkPageParam? param, Action<LuaTable>? callback) =>
        ZORVUSDKAPI.Instance.CreateDeepLinkUrl(extInfo, param, TableAnswer("CreateDeepLinkUrl", callback, required: true));

    public void GetFirstInstallDeepLinkData() => ZORVUSDKAPI.Instance.GetFirstInstallDeepLinkData();

    /// <summary>Only a URL whose scheme the settings list is opened; another is answered false.</summary>
    public void OpenSchemeUrl(string url, Action<bool>? action) => ZORVUSDKAPI.Instance.OpenSchemeUrl(url, Answer("OpenSchemeUrl", action, required: false));

    /// <summary>The system share reports no result: the callback hears a failure (10000).</summary>
    public void ShareText(string title, string cnt, Action<LuaTable>? callback) =>
        ZORVUSDKAPI.Instance.ShareText(title, cnt, TableAnswer("ShareText", callback, required: true));

    /// <summary>As <see cref="ShareText"/>.</summary>
    public void ShareUrl(string title, string url, Action<LuaTable>? callback) =>
        ZORVUSDKAPI.Instance.ShareUrl(title, url, TableAnswer("ShareUrl", callback, required: true));

    /// <summary>Shares the picture as JPEG (quality 75); no picture is answered with 10012.</summary>
    public void ShareImg(string title, Texture2D? tex, Action<LuaTable>? callback)
    {
        var answer = TableAnswer("ShareImg", callback, required: true);
        byte[]? bytes = Encode("ShareImg", tex, ZorvuFileType.JPG, out int failure);
        if (bytes is null)
        {
            answer(Failure(failure, "no picture to share"));
            return;
        }
        // The share does not keep the closure, so the bytes go when the call returns.
        ZORVUSDKAPI.Instance.ShareImage(title, bytes, answer);
    }

    /// <summary>
    /// Types 0 and 1 upload a JPEG (quality 75), 2 a PNG. Any other type, or a picture that gives no bytes, logs
    /// "UploadImgToAWS: imgBytes null" and is answered with the upload result text of a failure.
    /// </summary>
    public void UploadImgToAWS(Texture2D? tex, int imgType, Action<string>? callback)
    {
        var answer = Answer("UploadImgToAWS", callback, required: true);
        int failure = ErrorCode.ErrorParamIllegal;
        byte[]? bytes = imgType is >= 0 and <= 2 ? Encode("UploadImgToAWS", tex, (ZorvuFileType)imgType, out failure) : null;
        if (bytes is null)
        {
            Debug.LogError("UploadImgToAWS: imgBytes null");
            answer(SdkJson.Write(("success", false), ("code", failure), ("msg", "imgBytes null"), ("downloadURL", "")));
            return;
        }
        ZORVUSDKAPI.Instance.UploadFile(bytes, (ZorvuFileType)imgType, answer);
    }

    /// <summary>The picture's bytes, or null with the failure code: 10012 for no picture, 10000 when encoding fails.</summary>
    private static byte[]? Encode(string what, Texture2D? tex, ZorvuFileType type, out int failure)
    {
        failure = ErrorCode.ErrorParamIllegal;
        if (tex is null || !EngineObject.IsAlive(tex) || tex.width <= 0 || tex.height <= 0)
        {
            Debug.LogError(LogPrefix + what + ": no picture");
            return null;
        }
        try
        {
            byte[] bytes = type == ZorvuFileType.PNG ? TextureEncoder.EncodePng(tex) : TextureEncoder.EncodeJpeg(tex, JpegQuality);
            if (bytes.Length > 0) return bytes;
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + what + ": the picture could not be encoded: " + ex.Message);
        }
        failure = ErrorCode.ErrorFailed;
        return null;
    }

    // ---- Facebook ----

    public bool CheckIsInstallMessenger() => ZORVUSDKAPI.Instance.CheckIsInstallMessenger();

    /// <summary>An empty link is answered with 10012 and not sent.</summary>
    public void FBShareLink(string? urlStr, Action<int>? shareCallback)
    {
        var answer = Answer("FBShareLink", shareCallback, required: false);
        if (string.IsNullOrEmpty(urlStr))
        {
            Debug.LogError(LogPrefix + "FBShareLink: no link to share");
            answer(ErrorCode.ErrorParamIllegal);
            return;
        }
        ZORVUSDKAPI.Instance.FbShareLink(urlStr, answer);
    }

    /// <summary>An empty link is answered with 10012, a missing Messenger with 10000; neither is sent.</summary>
    public void FBShareLinkToMessenger(string? urlStr, Action<int>? shareCallback)
    {
        var answer = Answer("FBShareLinkToMessenger", shareCallback, required: false);
        if (string.IsNullOrEmpty(urlStr))
        {
            Debug.LogError(LogPrefix + "FBShareLinkToMessenger: no link to share");
            answer(ErrorCode.ErrorParamIllegal);
            return;
        }
        if (!ZORVUSDKAPI.Instance.CheckIsInstallMessenger())
        {
            Debug.LogWarning(LogPrefix + "FBShareLinkToMessenger: Messenger is not installed");
            answer(ErrorCode.ErrorFailed);
            return;
        }
        ZORVUSDKAPI.Instance.ShareLinkToMessenger(urlStr, answer);
    }

    public void FBShareAppToFriends(string title, string message, string[]? friendIds, string data, Action<LuaTable>? shareCallbac)
    {
        var answer = TableAnswer("FBShareAppToFriends", shareCallbac, required: false);
        ZORVUSDKAPI.Instance.ShareAppToFbFriends(title, message, friendIds, data, d => answer(WithoutNulls(d)));
    }

    public void GetFBAppRequestIds(Action<string[]>? getCallback) =>
        ZORVUSDKAPI.Instance.GetFacebookAppRequestIds(Answer("GetFBAppRequestIds", getCallback, required: false));

    /// <summary>An empty id is answered with a failure (10012) and not sent.</summary>
    public void GetFBAppRequestInfo(string? requestId, Action<LuaTable>? getCallback)
    {
        var answer = TableAnswer("GetFBAppRequestInfo", getCallback, required: true);
        if (string.IsNullOrEmpty(requestId))
        {
            Debug.LogError(LogPrefix + "GetFBAppRequestInfo: no request id");
            var failure = Failure(ErrorCode.ErrorParamIllegal, "request id is empty");
            failure["data"] = "";
            answer(failure);
            return;
        }
        ZORVUSDKAPI.Instance.GetFacebookAppRequestInfo(requestId, answer);
    }

    /// <summary>An empty id is answered with a failure (10012) and not sent.</summary>
    public void DeleteFBRequestId(string? requestId, Action<LuaTable>? deleteCallback)
    {
        var answer = TableAnswer("DeleteFBRequestId", deleteCallback, required: true);
        if (string.IsNullOrEmpty(requestId))
        {
            Debug.LogError(LogPrefix + "DeleteFBRequestId: no request id");
            answer(Failure(ErrorCode.ErrorParamIllegal, "request id is empty"));
            return;
        }
        ZORVUSDKAPI.Instance.DeleteFacebookRequestId(requestId, answer);
    }

    public void QueryFacebookFriends(int limit, string after, Action<LuaTable>? queryCallback) =>
        ZORVUSDKAPI.Instance.QueryFacebookFriends(limit, after, TableAnswer("QueryFacebookFriends", queryCallback, required: true));

    // ---- the answer path of the feature calls ----

    /// <summary>
    /// A closure for the API: posts the answer to the main thread and hands it to the callback there. A missing
    /// required callback is logged when its answer arrives; a missing optional one is skipped.
    /// </summary>
    private static Action<T> Answer<T>(string what, Action<T>? callback, bool required) => value => Post(what, () =>
    {
        if (callback is null)
        {
            if (required) Debug.LogError(LogPrefix + what + ": no callback to answer");
            return;
        }
        callback(value);
    });

    /// <summary>As <see cref="Answer{T}"/>, the dictionary becoming a new Lua table on the main thread.</summary>
    private static Action<Dictionary<string, object>> TableAnswer(string what, Action<LuaTable>? callback, bool required) =>
        Answer<Dictionary<string, object>>(what, callback is null ? null : answer => callback(LuaJsonUtil.ParserJsonFromDict(answer)), required);

    private static Dictionary<string, object> Failure(int code, string msg) => new() { ["success"] = false, ["code"] = code, ["msg"] = msg };

    private static Dictionary<string, object> WithoutNulls(Dictionary<string, object?>? answer)
    {
        var result = new Dictionary<string, object>();
        if (answer is null) return result;
        foreach (var (k, v) in answer)
        {
            if (v is not null) result[k] = v;
        }
        return result;
    }
}
