/*
 * Reports a log upload through two delegates, one for progress and one for the end. The end is a
 * dictionary with "code", "msg" and "success", sent by onUploadSuccess, onUploadFailed or Broken.
 * Either delegate may be null; its reports are then dropped.
 */
using HostEngine;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback;

/// <summary>A log upload's progress (bytes sent, bytes in all) and its end as a result dictionary.</summary>
public class OnUploadLogListener : ZorvuSdkProxy
{
    public Action<long, long>? _progressAction;
    public Action<Dictionary<string, object>>? _completeAction;

    public OnUploadLogListener(Action<long, long>? progressAction, Action<Dictionary<string, object>>? completeAction)
        : base(AndroidClassName.OnUploadLogListener)
    {
        _progressAction = progressAction;
        _completeAction = completeAction;
    }

    public void onUpdateProgress(long currentLength, long totalLength)
    {
        // The local copy keeps the null test and the later call on the same delegate, even if the
        // field changes in between.
        var action = _progressAction;
        if (action is null) return;
        // Deliver takes an action with one argument, so both lengths travel as a tuple; going
        // through it keeps a throwing handler caught and logged.
        Deliver<(long, long)>(v => action(v.Item1, v.Item2), (currentLength, totalLength));
    }

    public void onUploadFailed(int code, string? msg) =>
        Deliver(_completeAction, new Dictionary<string, object> { ["code"] = TransFailedCodeUtils.TransUploadLoganFailedCode(code), ["msg"] = msg ?? "", ["success"] = false });

    public void onUploadSuccess() =>
        Deliver(_completeAction, new Dictionary<string, object> { ["code"] = CommonCode.Success, ["msg"] = "success", ["success"] = true });

    protected override void Broken(string msg) =>
        Deliver(_completeAction, new Dictionary<string, object> { ["code"] = ErrorCode.ErrorFailed, ["msg"] = msg, ["success"] = false });
}
