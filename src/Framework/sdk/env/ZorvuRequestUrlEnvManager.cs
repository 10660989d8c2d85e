using HostEngine;
using HostEngine.Java;
using ZORVUSDK;

namespace ZORVU.Env;

/// <summary>
/// A tester's tool that points every Java SDK at the test, preview or release servers in one call and says so in
/// a toast. The addresses come from <see cref="SdkEndpoints"/>; with no usable entry nothing is switched, so an
/// SDK is never left half on one environment and half on another.
/// </summary>
public class ZorvuRequestUrlEnvManager
{
    public const string LogPrefix = "ZorvuRequestUrlEnvManager: ";
    public const string ApiUrl = "com.corvane.wyrsdk.net.ApiUrl";
    public const string WordFilterUrl = "com.corvane.wordfilter.network.WFRequestUrl";
    public const string PushApiUrl = "com.corvane.push.constant.PushApiUrl";
    public const string ChatApiConstant = "com.corvane.wyrsdk.chat.constant.ChatApiConstant";
    public const string CorvaneApiUrl = "com.corvane.platform.constant.CorvaneApiUrl";
    public const string CommonBIManager = "com.corvane.common.bi.ZorvuCommonBIManager";
    public const string ToastUtilsName = "com.corvane.common.utils.ToastUtils";
    public const string Player = "com.unity3d.player.UnityPlayer";

    private static readonly string[] s_TagNames = ["sdk", "webview", "push_sdk", "cross_promotion_sdk", "corvane_ads_sdk"];
    private static readonly string[] s_TagSuffixes = ["zorvusdk", "webview", "push", "crosspromotion", "adsdk"];

    private static ZorvuRequestUrlEnvManager? s_Instance;

    public enum ApiEnv
    {
        TEST = 0,
        PREVIEW = 1,
        RELEASE = 2,
    }

    public static ZorvuRequestUrlEnvManager Instance => s_Instance ??= new ZorvuRequestUrlEnvManager();

    /// <summary>
    /// Switches every SDK to the environment's endpoints. An unknown number counts as release. The SDK's debug
    /// mode goes on for test and preview only: a release switch must not leave release servers in debug mode.
    /// Returns false (logged) when the environment's endpoints are not configured.
    /// </summary>
    public bool SetRequestUrlEnv(ApiEnv env)
    {
        int javaEnv = env switch { ApiEnv.TEST => 0, ApiEnv.PREVIEW => 1, _ => 2 };
        var urls = SdkEndpoints.Load(javaEnv switch { 0 => "test", 1 => "preview", _ => "release" });
        if (urls is null)
        {
            Debug.LogError(LogPrefix + "no endpoints for " + env + ", nothing was switched");
            return false;
        }
        ZORVUSDKAPI.Instance.IsZorvuSdkDebug(javaEnv != 2);

        using (var api = new AndroidJavaClass(ApiUrl))
        {
            api.CallStatic("setBaseUrl", urls.Sdk);
            api.CallStatic("setZorvuLogBaseUrl", urls.SdkLog);
            api.CallStatic("setCorvaneBaseUrl", urls.Account);
            api.CallStatic("setCvcBaseUrl", urls.Gateway);
            api.CallStatic("setChatBaseUrl", urls.Chat);
            api.CallStatic("setPersonalDataRequestUrl", urls.PersonalDataPage);
            api.CallStatic("setSpecialDataRequestUrl", urls.SpecialDataPage);
            api.CallStatic("setEnv", javaEnv);
        }

        // The optional SDKs may be missing from a build; each is switched on its own.
        Optional("word filter", WordFilterUrl, "setBaseUrl", urls.Gateway);
        Optional("push", PushApiUrl, "setBaseUrl", urls.Push);
        Optional("chat", ChatApiConstant, "setBaseConnectUrl", urls.ChatConnect);
        Optional("account service", CorvaneApiUrl, "setBaseUrl", urls.Account);

        using (var bi = new AndroidJavaClass(CommonBIManager))
        {
            string prefix = javaEnv == 2 ? "sdk." : "testsdk.";
            for (int i = 0; i < s_TagNames.Length; i++) bi.CallStatic("addTagUploadAction", s_TagNames[i], prefix + s_TagSuffixes[i]);
        }

        string text = "设置了请求环境：" + env;
        using (var player = new AndroidJavaClass(Player))
        using (var toast = new AndroidJavaClass(ToastUtilsName))
        {
            toast.CallStatic("showToast", player.GetStatic<AndroidJavaObject>("currentActivity"), text);
        }
        Debug.Log(LogPrefix + text);
        return true;
    }

    private static void Optional(string what, string javaClass, string setter, string url)
    {
        try
        {
            using var cls = new AndroidJavaClass(javaClass);
            cls.CallStatic(setter, url);
            Debug.Log(LogPrefix + "the " + what + " endpoint is set: " + url);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "the " + what + " endpoint was not set: " + ex.Message);
        }
    }
}
