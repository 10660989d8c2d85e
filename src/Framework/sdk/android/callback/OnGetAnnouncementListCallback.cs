/*
 * Passes the announcement text on unchanged through a callback with a single method, so there is
 * no separate failure answer.
 */
using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnSdkSingleCallback, handed on as the facade expects them.</summary>
public class OnGetAnnouncementListCallback : ZorvuSdkProxy
{
    public Action<string>? _action;

    public OnGetAnnouncementListCallback(Action<string>? action)
        : base(AndroidClassName.OnSdkSingleCallback)
    {
        _action = action;
    }

    public void onCallback(object? text)
    {
        Debug.Log("OnGetAnnouncementListCallback callback");
        // Null becomes "", the same text Broken delivers, so the receiver can't tell the two
        // apart.
        Deliver(_action, (string?)text ?? "");
    }

    protected override void Broken(string msg) => Deliver(_action, "");
}
