namespace HostDevice.Java.Classes;

/// <summary>The SDK's toast helper; the desktop has no toasts, the texts are kept for tests.</summary>
public sealed class ToastUtilsClass : JavaClass
{
    public const string JavaName = "com.corvane.common.utils.ToastUtils";

    public ToastUtilsClass()
        : base(JavaName)
    {
        Static("showToast", "(Landroid/content/Context;Ljava/lang/String;)V", a =>
        {
            lock (Shown) Shown.Add((string?)a[1] ?? "");
            return null;
        });
    }

    public List<string> Shown { get; } = new();
}
