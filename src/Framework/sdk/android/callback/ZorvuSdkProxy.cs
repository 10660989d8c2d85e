using HostEngine;
using HostEngine.Java;

namespace Script.Android.Callback;

/// <summary>
/// The base of the SDK's callback proxies. An answer this side cannot read (a missing getter, a value of the wrong
/// Java type, arguments that fit no method) is logged and turned into the proxy's own failure answer, so the
/// caller always hears back. A handler that throws is logged; its exception never reaches the Java thread.
/// </summary>
public abstract class ZorvuSdkProxy : AndroidJavaProxy
{
    public const string LogPrefix = "ZorvuAndroidSDK: ";

    protected ZorvuSdkProxy(string javaInterface)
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
            Debug.LogError(LogPrefix + "unreadable answer " + JavaInterface + "." + methodName + ": " + ex.Message);
            Broken(ex.Message);
            return null;
        }
    }

    /// <summary>Delivers the failure answer for an answer that could not be read.</summary>
    protected abstract void Broken(string msg);

    protected static void Deliver<T>(Action<T>? action, T value)
    {
        if (action is null) return;
        try
        {
            action(value);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "a result handler failed: " + ex);
        }
    }

    protected static void Deliver(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "a result handler failed: " + ex);
        }
    }
}
