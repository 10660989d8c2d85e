using HostEngine.Java;
using HostEngine;
using Script.Android.Bean;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>Answers of OnFacebookShareListener, handed on as the facade expects them.</summary>
public class OnFacebookShareListener : ZorvuSdkProxy
{
    public Action<int>? _action;

    public OnFacebookShareListener(Action<int>? action)
        : base(AndroidClassName.OnFacebookShareListener)
    {
        _action = action;
    }

    public void onShareResult(int code) => Deliver(_action, code);

    protected override void Broken(string msg) => Deliver(_action, ErrorCode.ErrorFailed);
}
