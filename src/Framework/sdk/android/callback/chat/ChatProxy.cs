using HostEngine;
using HostEngine.Java;

namespace Script.Android.Callback.Chat;

/// <summary>
/// The base of the chat SDK's proxies. An answer this side cannot read (null where an object belongs, a getter
/// that fails or gives the wrong Java type, arguments that fit no method) is logged and turned into the proxy's
/// failure answer, so the caller hears back. A handler that throws is logged and never reaches the Java thread,
/// so the next answer still arrives.
/// </summary>
public abstract class ChatProxy : AndroidJavaProxy
{
    public const string LogPrefix = "ZorvuChatAndroidSDK: ";

    protected ChatProxy(string javaInterface)
        : base(javaInterface)
    {
    }

    public override object? Invoke(string methodName, object?[] args)
    {
        try
        {
            return base.Invoke(methodName, args);
        }
        catch (Exception ex) when (methodName is not ("toString" or "hashCode" or "equals"))
        {
            string msg = "unreadable answer " + JavaInterface + "." + methodName + ": " + ex.Message;
            Debug.LogError(LogPrefix + msg);
            Broken(methodName, msg);
            return null;
        }
    }

    /// <summary>Delivers the failure answer for an answer of <paramref name="methodName"/> that could not be read.</summary>
    /// <param name="methodName">The Java method whose answer was unreadable.</param>
    /// <param name="msg">What went wrong, for the failure's "msg".</param>
    protected abstract void Broken(string methodName, string msg);

    protected static void Deliver<T>(Action<T>? action, T value)
    {
        if (action is null) return;
        try
        {
            action(value);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "a chat result handler failed: " + ex);
        }
    }

    /// <summary>A Java object where the answer needs one; Java null is an unreadable answer.</summary>
    protected static AndroidJavaObject Required(AndroidJavaObject? value, string what) =>
        value ?? throw new AndroidJavaException("java.lang.NullPointerException: " + what + " is null");
}
