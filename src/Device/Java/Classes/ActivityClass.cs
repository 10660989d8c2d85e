namespace HostDevice.Java.Classes;

/// <summary>android.app.Activity, the host activity (its Context chain shortened to Context).</summary>
public sealed class ActivityClass : JavaClass
{
    public const string JavaName = "android.app.Activity";

    public ActivityClass()
        : base(JavaName, "android.content.Context")
    {
        Method("getPackageName", "()Ljava/lang/String;", (_, _) => Vm.Settings.PackageName);
    }
}
