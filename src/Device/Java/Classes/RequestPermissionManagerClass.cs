/*
 * Answers permission checks and requests from scripted outcomes instead of a real permission
 * store. A check returns at once, while a request is answered later on its own thread through the
 * caller's proxy. The two are independent: a granted request does not change what a later check
 * returns.
 */
using HostDevice.Java.Sdk;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The SDK's runtime-permission helper. Status and the request's answer come from the outcomes
/// ("checkPermissionStatus" returns its number, default 1 granted; "requestPermissions" succeeds with a grant,
/// fails with a denial, or never answers).
/// </summary>
public sealed class RequestPermissionManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.common.tool.RequestPermissionManager";
    public const string CallbackName = "com.corvane.common.tool.RequestPermissionManager$OnRequestPermissionCallback";

    /// <summary>
    /// A function, so the outcomes are fetched anew at each call.
    /// </summary>
    private readonly Func<SdkOutcomes> m_Outcomes;
    private JavaInstance? m_Instance;

    public RequestPermissionManagerClass(Func<SdkOutcomes> outcomes)
        : base(JavaName)
    {
        m_Outcomes = outcomes;
        Static("getInstance", "()Lcom/corvane/common/tool/RequestPermissionManager;", _ => m_Instance ??= new JavaInstance(this));
        // Only a long counts as the scripted number; a value of another type gives 1.
        Method("checkPermissionStatus", "(Landroid/app/Activity;Ljava/lang/String;)I", (_, _) =>
            m_Outcomes().Get("checkPermissionStatus").Return is long l ? (int)l : 1);
        Method("requestPermissions", "(Landroid/app/Activity;I[Ljava/lang/String;L" + CallbackName.Replace('.', '/') + ";)V", (_, a) =>
        {
            var outcome = m_Outcomes().Get("requestPermissions");
            if (outcome.Answer == SdkAnswer.None || a[3] is not AndroidJavaProxy proxy) return null;
            int code = (int)a[1]!;
            var permissions = (string[]?)a[2] ?? [];
            // One result covers the whole request: two permissions with a denial give [-1, -1],
            // and a null permission array gives two empty arrays.
            int grant = outcome.Answer == SdkAnswer.Success ? 0 : -1;
            // The delay runs on this thread, so the caller is not held up.
            Vm.StartThread("ZorvuSdk-requestPermissions", () =>
            {
                if (outcome.DelayMs > 0) Thread.Sleep(outcome.DelayMs);
                Vm.InvokeProxy(proxy, "onRequestPermissionsResult", code, permissions, permissions.Select(_ => grant).ToArray());
            });
            return null;
        });
    }
}
