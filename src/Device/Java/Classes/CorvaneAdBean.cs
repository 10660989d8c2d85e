namespace HostDevice.Java.Classes;

/// <summary>A value object the stand-in ad SDKs hand to listeners: what each getter answers.</summary>
public sealed class CorvaneAdBean(JavaClass javaClass, IReadOnlyDictionary<string, object?> values) : JavaInstance(javaClass)
{
    public IReadOnlyDictionary<string, object?> Values { get; } = values;
}
