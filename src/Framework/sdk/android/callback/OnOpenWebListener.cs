using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;

namespace Script.Android.Callback;

/// <summary>
/// One plain web view: its page's calls go to the JS-bridge delegate it was opened with (the parameters as JSON
/// text, "" without any), its close to the close delegate. The address and parameters are logged by size only.
/// </summary>
public class OnOpenWebListener : ZorvuSdkProxy
{
    public Action? WebCloseAction;
    public Action<string>? JsBridgeCallAction;

    public OnOpenWebListener(Action? webCloseAction, Action<string>? jsBridgeCallAction)
        : base(AndroidClassName.OnOpenWebListener)
    {
        WebCloseAction = webCloseAction;
        JsBridgeCallAction = jsBridgeCallAction;
    }

    public void onJsBridgeCall(AndroidJavaObject? uri, AndroidJavaObject? map)
    {
        Debug.Log("Android call onJsBridgeCall");
        if (JsBridgeCallAction is null)
        {
            Debug.Log("JsBridgeCallAction is null.");
            return;
        }
        string url = uri?.Call<string>("toString") ?? "";
        // The address and the parameters may carry tokens: only their sizes are logged.
        Debug.Log("url length = " + url.Length);
        string param = "";
        if (map is null)
        {
            Debug.Log("param is null.");
        }
        else
        {
            using var json = new AndroidJavaObject(AndroidClassName.JSONObject, map);
            param = json.Call<string>("toString") ?? "";
            Debug.Log("param length = " + param.Length);
        }
        Deliver(JsBridgeCallAction, param);
    }

    public void onWebClose()
    {
        Debug.Log("Android call onWebClose");
        Deliver(WebCloseAction);
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "web view call dropped: " + msg);
}
