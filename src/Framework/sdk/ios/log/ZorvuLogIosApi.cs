/*
 * Passes native log-upload messages to the callbacks of the current upload. UploadLogan stores the
 * callbacks, and OnReceivedLogMessage opens each envelope and has Route choose by command number
 * between a progress report and the final result. Complete turns the result into a dictionary and
 * ends the exchange. Callbacks have to be stored before messages arrive, because a message that
 * finds none is consumed without effect.
 */
using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK.Common;

namespace ZORVU.Scripts.iOS.Log;

/// <summary>
/// Receiver of the native log upload: progress goes to the progress callback, the result to the completion
/// callback once, after which both are cleared.
/// </summary>
public class ZorvuLogIosApi : Component
{
    public const string LogPrefix = "ZorvuLogIosApi: ";

    private static ZorvuLogIosApi? s_Instance;

    private Action<long, long>? _progressAction;
    private Action<Dictionary<string, object>>? _completeAction;

    public static ZorvuLogIosApi Instance => IosReceiver.Ensure(ref s_Instance);

    public void InitLogkit()
    {
    }

    public void AppendLogExtraInfo(string key, string value)
    {
    }

    public void WriteLog(string text)
    {
    }

    public void StartToUploadLog()
    {
    }

    public void UploadLogan(int days, Action<long, long>? progressAction, Action<Dictionary<string, object>>? completeAction)
    {
        // One pair of callbacks is held at a time, so a new call replaces both, even with null.
        _progressAction = progressAction;
        _completeAction = completeAction;
    }

    public void OnReceivedLogMessage(string message)
    {
        if (!IosReceiver.TryOpen(LogPrefix, message, out var command, out var content)) return;
        // Guard logs whatever a callback throws, so it does not reach the native caller.
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content));
    }

    private void Route(int command, string? content)
    {
        switch ((LogCommand)command)
        {
            case LogCommand.CommandLogProcess:
                if (!IosJson.TryRead<LogUploadProcess>(content, out var progress, out var error))
                {
                    Debug.LogError(LogPrefix + "unreadable upload progress (" + error + ")");
                    return;
                }
                // Uploaded bytes come first, then the total: uploadSize 512 of total 2048 arrives
                // as (512, 2048).
                _progressAction?.Invoke(progress!.uploadSize, progress.total);
                break;
            case LogCommand.CommandLogResult:
                Complete(content);
                break;
            default:
                Debug.LogError(LogPrefix + "unknown command " + command);
                break;
        }
    }

    private void Complete(string? content)
    {
        Dictionary<string, object> answer;
        if (IosJson.TryRead<LogUploadResult>(content, out var result, out var error))
        {
            // A success reports CommonCode.Success whatever code came with it; a failure with code
            // 7 reports 7.
            answer = new Dictionary<string, object>
            {
                ["success"] = result!.success,
                ["msg"] = result.msg ?? "",
                ["code"] = result.success ? CommonCode.Success : result.code,
            };
        }
        else
        {
            // The upload ended but its outcome cannot be told: a failure, so the waiting caller is still answered.
            Debug.LogError(LogPrefix + "unreadable upload result (" + error + ")");
            answer = new Dictionary<string, object> { ["success"] = false, ["msg"] = "unreadable upload result", ["code"] = ErrorCode.ErrorFailed };
        }
        // Both fields are cleared before the call, so an upload started inside the callback keeps
        // its new callbacks.
        var complete = _completeAction;
        _completeAction = null;
        _progressAction = null;
        complete?.Invoke(answer);
    }
}
