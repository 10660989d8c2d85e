/*
 * Sends calls to Java methods by name and keeps the notch sizes that come back. The constructor
 * makes sure a TalmoSdkMono object exists to receive answers, then, on Android, looks up the host
 * activity. Calls go to that activity or to a new object of a named class; off Android they are
 * only logged. Answers return through TalmoSdkMono, which passes notch sizes to OnGetNotchSize and
 * then raises OnGetSDKResponce.
 */
using Framework.Core;
using HostEngine;
using HostEngine.Java;

namespace brenlow.TalmoSdkTool;

/// <summary>Bridge to the Java helper that measures the screen notch; it can call any Java method by name.</summary>
public class TalmoSdkMgr
{
    private static readonly PerRun<TalmoSdkMgr> _instance = new(() => new TalmoSdkMgr());

    public Action<ResponceMessage>? OnGetSDKResponce;
    private readonly AndroidJavaClass? unityPlayer;
    private readonly AndroidJavaObject? currActivity;
    public float notchSize;
    public float homeSize;
    public Action? OnNotchSizeChangedAction;

    public static TalmoSdkMgr instance => _instance.Value;

    private TalmoSdkMgr()
    {
        // The object's name is the address Java sends its answers to, so renaming it would cut
        // them off. A live receiver is reused.
        if (TalmoSdkMono.instance is null || !EngineObject.IsAlive(TalmoSdkMono.instance))
            new GameObject("TalmoSdk").AddComponent<TalmoSdkMono>();
        if (Application.platform == RuntimePlatform.Android)
        {
            // On failure currActivity stays null: the activity calls then only log, while the
            // ByPackage calls, which don't use it, still work.
            try
            {
                unityPlayer = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
                currActivity = unityPlayer.GetStatic<AndroidJavaObject>("currentActivity");
            }
            catch (AndroidJavaException ex)
            {
                Debug.LogError("TalmoSdkMgr: no host activity: " + ex.Message);
            }
        }
        Debug.Log("TalmoSdkMgr初始化完成！");
    }

    public void getNotchSize() =>
        SendMessageToAndroidByPackage("com.brenlow.getnotchsize.MainActivity", "getNotchSize", false, Array.Empty<object>());

    public void SendMessageToAndroid(string methodName, bool isStaticMethod, params object[] para)
    {
        Debug.Log("向SDk发送" + methodName + "请求！para:" + para.Length);
        if (Application.platform != RuntimePlatform.Android || currActivity is null) return;
        if (isStaticMethod) currActivity.CallStatic(methodName, para);
        else currActivity.Call(methodName, para);
    }

    /// <summary>
    /// Returns default when no call was made, so with T as int a 0 may mean "not sent" as well as a
    /// real 0.
    /// </summary>
    public T? SendMessageToAndroid<T>(string methodName, bool isStaticMethod, params object[] para)
    {
        Debug.Log("向SDk发送" + methodName + "请求！para:" + para.Length);
        if (Application.platform != RuntimePlatform.Android || currActivity is null) return default;
        return isStaticMethod ? currActivity.CallStatic<T>(methodName, para) : currActivity.Call<T>(methodName, para);
    }

    public void SendMessageToAndroidByPackage(string packageName, string methodName, bool isStaticMethod, params object[] para)
    {
        Debug.Log("向SDk发送" + methodName + "请求！ para:" + string.Join(" para:", ConvertObjectArrayToStringArray(para)));
        if (Application.platform != RuntimePlatform.Android) return;
        try
        {
            // packageName is a full class name. Each call builds its own Java object, even for a
            // static method, and releases it on leaving the block.
            using var target = new AndroidJavaObject(packageName);
            if (isStaticMethod) target.CallStatic(methodName, para);
            else target.Call(methodName, para);
        }
        catch (AndroidJavaException ex)
        {
            Debug.LogError("TalmoSdkMgr: " + methodName + " failed: " + ex.Message);
        }
    }

    public T? SendMessageToAndroidByPackage<T>(string packageName, string methodName, bool isStaticMethod, params object[] para)
    {
        Debug.Log("向SDk发送" + methodName + "请求！ para:" + string.Join(" para:", ConvertObjectArrayToStringArray(para)));
        if (Application.platform != RuntimePlatform.Android) return default;
        // A Java exception reaches the caller here, whereas the overload without a result logs it.
        using var target = new AndroidJavaObject(packageName);
        return isStaticMethod ? target.CallStatic<T>(methodName, para) : target.Call<T>(methodName, para);
    }

    /// <summary>
    /// Nulls become empty text: { 5, null } gives "5" and "".
    /// </summary>
    public static string[] ConvertObjectArrayToStringArray(object?[] objects) =>
        objects.Select(o => o?.ToString() ?? "").ToArray();

    public void OnGetNotchSize(float nSize, float hSize)
    {
        // Both sizes are stored before the action runs, because it carries no arguments and its
        // handlers must read the fields. It runs even when the values are unchanged.
        notchSize = nSize;
        homeSize = hSize;
        if (OnNotchSizeChangedAction != null)
        {
            Debug.Log("OnNotchSizeChangedAction触发！notchSize：" + notchSize + " homeSize：" + homeSize);
            OnNotchSizeChangedAction();
        }
    }
}
