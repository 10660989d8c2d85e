/*
 * Reduces the answer to a cloud save to one code. onFailure lets SavedGamesCodes tell a failed
 * login from other failures, while Broken has no SDK code to compare and sends the general save
 * failure.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>The answer to a cloud save: 20000, or 10002 when the games login failed, else 10003.</summary>
public class OnSaveDataListener : ZorvuSdkProxy
{
    public Action<int>? _action;

    public OnSaveDataListener(Action<int>? action)
        : base(AndroidClassName.OnSaveDataListener)
    {
        _action = action;
    }

    public void onSuccess() => Deliver(_action, CommonCode.Success);

    public void onFailure(int code, string? msg)
    {
        Debug.Log("保存云存储数据失败：" + msg + ", 原生code = " + code);
        Deliver(_action, SavedGamesCodes.Failure(code));
    }

    protected override void Broken(string msg) => Deliver(_action, ErrorCode.ErrorSaveGamesFail);
}
