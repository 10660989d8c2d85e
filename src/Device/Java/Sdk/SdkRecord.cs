namespace HostDevice.Java.Sdk;

/// <summary>An answer object of the stand-in SDK (a user, a payment bundle, device info): values by key.</summary>
public sealed class SdkRecord : JavaInstance
{
    public SdkRecord(JavaClass javaClass, IReadOnlyDictionary<string, object?> values)
        : base(javaClass)
    {
        Values = new Dictionary<string, object?>(values, StringComparer.Ordinal);
    }

    public Dictionary<string, object?> Values { get; }
}
