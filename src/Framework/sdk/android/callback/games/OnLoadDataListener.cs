/*
 * Passes the outcome of a cloud load to a two-argument handler, with onLoaded, onFailure and
 * Broken all going through the private Deliver.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>The answer to a cloud load: (20000, data), or (10002 when the games login failed, else 10003; "").</summary>
public class OnLoadDataListener : ZorvuSdkProxy
{
    public Action<int, string>? _action;

    public OnLoadDataListener(Action<int, string>? action)
        : base(AndroidClassName.OnLoadDataListener)
    {
        _action = action;
    }

    /// <summary>
    /// A null text still counts as a success and arrives as "".
    /// </summary>
    public void onLoaded(string? data) => Deliver(CommonCode.Success, data ?? "");

    public void onFailure(int code, string? msg)
    {
        Debug.Log("拉取云存储数据失败：" + msg + ", 原生code = " + code);
        Deliver(SavedGamesCodes.Failure(code), "");
    }

    protected override void Broken(string msg) => Deliver(ErrorCode.ErrorSaveGamesFail, "");

    private void Deliver(int code, string data)
    {
        var action = _action;
        if (action is null) return;
        // The inherited Deliver hands over a single value, so code and data travel as a tuple that
        // the lambda unpacks.
        Deliver<(int, string)>(v => action(v.Item1, v.Item2), (code, data));
    }
}
