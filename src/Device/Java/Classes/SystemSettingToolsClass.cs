/*
 * Answers the settings-permission check from a scripted outcome and accepts the call for the
 * settings page without opening anything.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's system-setting permissions ("hasPermissionGrant" outcome returns a boolean, default true).</summary>
public sealed class SystemSettingToolsClass : JavaClass
{
    public const string JavaName = "com.corvane.common.tool.SystemSettingTools";

    public SystemSettingToolsClass(Func<SdkOutcomes> outcomes)
        : base(JavaName)
    {
        // The outcome is read at each call, and a return value that is not a bool counts as
        // granted.
        Static("hasPermissionGrant", "(Landroid/app/Activity;Ljava/lang/String;)Z", _ => outcomes().Get("hasPermissionGrant").Return is bool b ? b : true);
        Static("goPermissionSettingPage", "(Landroid/app/Activity;Ljava/lang/String;)V", _ => null);
    }
}
