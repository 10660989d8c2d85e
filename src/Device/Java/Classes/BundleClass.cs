/*
 * Exposes a dictionary of values as a Bundle: New wraps it in an SdkRecord, and the getters look
 * the key up and pass the result through SdkRecordClass.Typed with the type they declare.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>android.os.Bundle, read by key; a value of the wrong type fails as a ClassCastException would.</summary>
public sealed class BundleClass : JavaClass
{
    public const string JavaName = "android.os.Bundle";

    public BundleClass()
        : base(JavaName)
    {
        Method<SdkRecord>("getString", "(Ljava/lang/String;)Ljava/lang/String;", (self, a) => Read(self, (string?)a[0], "Ljava/lang/String;"));
        Method<SdkRecord>("getLong", "(Ljava/lang/String;)J", (self, a) => Read(self, (string?)a[0], "J"));
        Method<SdkRecord>("getInt", "(Ljava/lang/String;)I", (self, a) => Read(self, (string?)a[0], "I"));
    }

    public SdkRecord New(IReadOnlyDictionary<string, object?> values) => new(this, values);

    /// <summary>
    /// A null key and a missing key both reach Typed as null. The last argument names the value,
    /// e.g. android.os.Bundle[score].
    /// </summary>
    private static object? Read(SdkRecord bundle, string? key, string type) =>
        SdkRecordClass.Typed(key is not null && bundle.Values.TryGetValue(key, out var v) ? v : null, type, JavaName + "[" + key + "]");
}
