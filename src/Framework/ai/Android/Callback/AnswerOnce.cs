using Framework.App;
using HostEngine;

namespace ZorvuTF.Scripts.Android.Callback;

/// <summary>
/// Hands one answer of the runner to the main thread; later answers of the same call are ignored, so each proxy
/// answers once.
/// </summary>
internal sealed class AnswerOnce(Action<Dictionary<string, object>>? action, string who)
{
    private int m_Answered;

    public void Post(Dictionary<string, object> result)
    {
        if (Interlocked.Exchange(ref m_Answered, 1) != 0)
        {
            Debug.LogWarning($"{who}: a second answer was ignored");
            return;
        }
        var queue = GameStart.m_MainThreadTask;
        if (queue is null)
        {
            Debug.LogError($"{who}: no main-thread queue; the answer is dropped");
            return;
        }
        var target = action;
        queue.RunOnMainThreadFromMobile(target is null ? null : () => target(result));
    }
}
