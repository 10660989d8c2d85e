using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's app helper. No other app is installed on the desktop unless an outcome of "checkAppInstalled" says so.</summary>
public sealed class AppUtilsClass : JavaClass
{
    public const string JavaName = "com.corvane.common.utils.AppUtils";

    public AppUtilsClass(Func<SdkOutcomes> outcomes)
        : base(JavaName)
    {
        Static("checkAppInstalled", "(Landroid/content/Context;Ljava/lang/String;)Z", _ => outcomes().Get("checkAppInstalled").Return is bool b && b);
    }
}
