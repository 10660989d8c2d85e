namespace HostDevice.Java.Classes;

/// <summary>android.net.Uri, as far as a web page's call needs it: made from its text, read back with toString.</summary>
public sealed class UriClass : JavaClass
{
    public const string JavaName = "android.net.Uri";

    public UriClass()
        : base(JavaName)
    {
        Static("parse", "(Ljava/lang/String;)Landroid/net/Uri;", a => new JavaUri(this, (string?)a[0] ?? ""));
    }

    public JavaUri Parse(string text) => new(this, text);
}
