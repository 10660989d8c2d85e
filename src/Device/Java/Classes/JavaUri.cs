namespace HostDevice.Java.Classes;

/// <summary>An object of <see cref="UriClass"/>; its toString is the address.</summary>
public sealed class JavaUri(JavaClass javaClass, string text) : JavaInstance(javaClass)
{
    public string Text { get; } = text;

    public override string ToString() => Text;
}
