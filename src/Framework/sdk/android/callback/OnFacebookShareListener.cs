using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>
/// The one share listener of the bridge. Each share kind has its own delegate slot, filled by the share call;
/// the latest request of a kind hears that kind's answer. Type 0 image, 2 link, 3 app request, 4 Messenger link;
/// any other type is ignored. Slots keep their delegate after an answer.
/// </summary>
public class OnFacebookShareListener : ZorvuSdkProxy
{
    public const int TypeImage = 0;
    public const int TypeLink = 2;
    public const int TypeAppRequest = 3;
    public const int TypeMessengerLink = 4;

    public volatile Action<int>? ShareLinkAction;
    public volatile Action<int>? ShareImageAction;
    public volatile Action<Dictionary<string, object?>>? AppRequestAction;
    public volatile Action<int>? ShareLinkToMessengerAction;

    public OnFacebookShareListener()
        : base(AndroidClassName.OnFacebookShareListener)
    {
    }

    public void onSuccess(int type, AndroidJavaObject? data)
    {
        if (type != TypeAppRequest)
        {
            Deliver(Slot(type), CommonCode.Success);
            return;
        }
        string requestId = "";
        string[] recipients = [];
        if (data is not null)
        {
            using var id = data.Call<AndroidJavaObject>("get", "request_id");
            requestId = id?.Call<string>("toString") ?? "";
            using var list = data.Call<AndroidJavaObject>("get", "request_recipients");
            recipients = AndroidClassUtils.GetStringArrayByJavaListObject(list);
        }
        Deliver(AppRequestAction, AppRequest(true, CommonCode.Success, "success", requestId, recipients));
    }

    public void onCancel(int type)
    {
        if (type == TypeAppRequest) Deliver(AppRequestAction, AppRequest(false, ErrorCode.ErrorCancel, "cancel", "", null));
        else Deliver(Slot(type), ErrorCode.ErrorCancel);
    }

    public void onError(int type, string? error)
    {
        if (type == TypeAppRequest) Deliver(AppRequestAction, AppRequest(false, ErrorCode.ErrorFailed, error ?? "", "", null));
        else Deliver(Slot(type), ErrorCode.ErrorFailed);
    }

    private Action<int>? Slot(int type) => type switch
    {
        TypeImage => ShareImageAction,
        TypeLink => ShareLinkAction,
        TypeMessengerLink => ShareLinkToMessengerAction,
        _ => null,
    };

    private static Dictionary<string, object?> AppRequest(bool success, int code, string msg, string requestId, string[]? recipients) => new()
    {
        ["success"] = success,
        ["code"] = code,
        ["msg"] = msg,
        ["requestId"] = requestId,
        ["requestRecipients"] = recipients,
    };

    // The answer's kind can't be read, so no slot can be picked: logged only.
    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "share answer dropped: " + msg);
}
