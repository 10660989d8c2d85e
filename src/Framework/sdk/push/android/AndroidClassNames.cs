/*
 * Names the Java classes that the push bridge creates or implements; the strings are resolved at
 * run time, so a mismatch with the Java side passes compilation.
 */
namespace ZORVUSDK.Push.Android;

/// <summary>The Java names of the push SDK.</summary>
public static class AndroidClassNames
{
    public const string PushSdkManager = "com.corvane.push.ZorvuPushSdkManager";
    public const string OnPushSdkListener = "com.corvane.push.listener.OnPushSdkListener";
    public const string OnReceiveMessageListener = "com.corvane.push.listener.OnReceiveMessageListener";
    public const string NotificationParam = "com.corvane.push.bean.NotificationParam";
    public const string ArrayList = "java.util.ArrayList";
}
