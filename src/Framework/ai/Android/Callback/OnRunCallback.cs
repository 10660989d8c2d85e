/*
 * Relays a run's output or error from Java to the caller's action; both outcomes share one
 * AnswerOnce, so the first to arrive wins.
 */
using HostEngine.Java;

namespace ZorvuTF.Scripts.Android.Callback;

/// <summary>The model runner's answer to a run; the time it reports is not used.</summary>
public class OnRunCallback : AndroidJavaProxy
{
    public Action<Dictionary<string, object>>? action;
    private readonly AnswerOnce m_Answer;

    public OnRunCallback(Action<Dictionary<string, object>>? action)
        : base("com.corvane.draxle.extend.tool.callback.OnRunCallback")
    {
        this.action = action;
        m_Answer = new AnswerOnce(action, nameof(OnRunCallback));
    }

    /// <summary>
    /// Null data becomes an empty array, so RunOk gets an array in both cases.
    /// </summary>
    public void onSuccess(float[] data) => m_Answer.Post(ModelResults.RunOk(data ?? []));

    public void onFailed(int code, string msg) => m_Answer.Post(ModelResults.RunFailed(code, msg));

    public void onUseTime(long useTime)
    {
    }
}
