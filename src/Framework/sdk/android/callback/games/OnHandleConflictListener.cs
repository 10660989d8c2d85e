/*
 * Reduces the settling of a saved-games conflict to one bool: onSuccess delivers true, while
 * onFailure and Broken deliver false, and the SDK's failure message goes only to the log.
 */
using HostEngine;
using Script.Android.Constant;

namespace Script.Android.Callback.Games;

/// <summary>Whether a saved-games conflict was settled.</summary>
public class OnHandleConflictListener : ZorvuSdkProxy
{
    public Action<bool>? _action;

    public OnHandleConflictListener(Action<bool>? action)
        : base(AndroidClassName.OnHandleConflictListener)
    {
        _action = action;
    }

    public void onSuccess() => Deliver(_action, true);

    public void onFailure(string? msg)
    {
        Debug.Log("处理云存档冲突失败：" + msg);
        Deliver(_action, false);
    }

    protected override void Broken(string msg) => Deliver(_action, false);
}
