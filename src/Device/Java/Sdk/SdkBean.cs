namespace HostDevice.Java.Sdk;

/// <summary>A parameter bean of the SDK: what each setter was given, last value wins.</summary>
public sealed class SdkBean : JavaInstance
{
    public SdkBean(JavaClass javaClass)
        : base(javaClass)
    {
    }

    public Dictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);
}
