/*
 * Passes the consent form's outcome to CompleteAction as the JSON text of a UMPBean.
 */
using CVAdvertise.Android.Bean;
using Framework.Ads;

namespace CVAdvertise.Android;

/// <summary>The consent form's answer, one listener per request.</summary>
public class OnShowConsentListener : AdListenerProxy
{
    public volatile Action<string>? CompleteAction;

    public OnShowConsentListener()
        : base(ClassNameConstant.OnShowConsentListener)
    {
    }

    public void onCompleted(bool success, int code, string? msg) => Guard(nameof(onCompleted), () =>
    {
        // With no handler set, the answer ends here and Deliver is not called; otherwise the
        // lambda reads the slot again.
        if (CompleteAction is null) return;
        Deliver(nameof(onCompleted), () => CompleteAction, () => AdJson.ToJson(new UMPBean { success = success, code = code, msg = msg }));
    });
}
