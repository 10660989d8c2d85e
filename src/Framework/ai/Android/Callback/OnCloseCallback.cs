/*
 * Relays a close answer from Java to the caller's action, through ModelResults and one shared
 * AnswerOnce.
 */
using HostEngine.Java;

namespace ZorvuTF.Scripts.Android.Callback;

/// <summary>The model runner's answer to a close.</summary>
public class OnCloseCallback : AndroidJavaProxy
{
    public Action<Dictionary<string, object>>? action;
    private readonly AnswerOnce m_Answer;

    public OnCloseCallback(Action<Dictionary<string, object>>? action)
        : base("com.corvane.draxle.extend.tool.callback.OnModelCallback")
    {
        // Assigning this field later does not redirect the answer, because m_Answer already holds
        // the action given here.
        this.action = action;
        m_Answer = new AnswerOnce(action, nameof(OnCloseCallback));
    }

    public void onSuccess(string modelName) => m_Answer.Post(ModelResults.ModelOk(modelName));

    public void onFailed(string modelName, int code, string msg) => m_Answer.Post(ModelResults.ModelFailed(modelName, code, msg));
}
