using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>
/// The one share listener of the bridge. Each share kind has its own delegate slot, filled by the share call;
/// the latest request of a kind hears that kind's answer. Type 0 image, 2 link, 3 app request, 4 Messenger link;
/// any other type is ignored. Slots keep their delegate after an answer. A share call that replaces a delegate
/// still waiting for its answer answers that one with a failure first (through <see cref="Expect"/>), so no
/// caller waits for ever.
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

    public const string SupersededMsg = "superseded by a later share";

    private readonly object m_Lock = new();
    private readonly HashSet<int> m_Waiting = new();

    public OnFacebookShareListener()
        : base(AndroidClassName.OnFacebookShareListener)
    {
    }

    /// <summary>Puts a share call's delegate into the slot of its kind; a replaced delegate still waiting hears a failure.</summary>
    public void Expect(int type, Action<int>? action)
    {
        Action<int>? superseded;
        lock (m_Lock)
        {
            superseded = m_Waiting.Contains(type) ? Slot(type) : null;
            switch (type)
            {
                case TypeImage: ShareImageAction = action; break;
                case TypeLink: ShareLinkAction = action; break;
                case TypeMessengerLink: ShareLinkToMessengerAction = action; break;
                default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a share kind with a code answer");
            }
            if (action is null) m_Waiting.Remove(type);
            else m_Waiting.Add(type);
        }
        if (superseded is not null && !ReferenceEquals(superseded, action)) Deliver(superseded, ErrorCode.ErrorFailed);
    }

    /// <summary>Puts an app request's delegate into its slot; a replaced delegate still waiting hears a failure.</summary>
    public void ExpectAppRequest(Action<Dictionary<string, object?>>? action)
    {
        Action<Dictionary<string, object?>>? superseded;
        lock (m_Lock)
        {
            superseded = m_Waiting.Contains(TypeAppRequest) ? AppRequestAction : null;
            AppRequestAction = action;
            if (action is null) m_Waiting.Remove(TypeAppRequest);
            else m_Waiting.Add(TypeAppRequest);
        }
        if (superseded is not null && !ReferenceEquals(superseded, action)) Deliver(superseded, AppRequest(false, ErrorCode.ErrorFailed, SupersededMsg, "", null));
    }

    private void Answered(int type)
    {
        lock (m_Lock) m_Waiting.Remove(type);
    }

    public void onSuccess(int type, AndroidJavaObject? data)
    {
        Answered(type);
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
        Answered(type);
        if (type == TypeAppRequest) Deliver(AppRequestAction, AppRequest(false, ErrorCode.ErrorCancel, "cancel", "", null));
        else Deliver(Slot(type), ErrorCode.ErrorCancel);
    }

    public void onError(int type, string? error)
    {
        Answered(type);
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
