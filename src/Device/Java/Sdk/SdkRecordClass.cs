using HostEngine.Java;

namespace HostDevice.Java.Sdk;

/// <summary>
/// A Java result class of the SDK made of getters: each getter returns the record's value under its key. A value
/// of the wrong Java type fails as a ClassCastException would, so a scripted answer with a bad payload reaches
/// the bridge as a failing Java call.
/// </summary>
public sealed class SdkRecordClass : JavaClass
{
    public SdkRecordClass(string javaName, params (string Getter, string Type, string Key)[] getters)
        : base(javaName)
    {
        foreach (var (getter, type, key) in getters)
            Method<SdkRecord>(getter, "()" + type, (self, _) => Typed(self.Values.TryGetValue(key, out var v) ? v : null, type, javaName + "." + getter));
    }

    public SdkRecord New(IReadOnlyDictionary<string, object?> values) => new(this, values);

    internal static object? Typed(object? value, string type, string where)
    {
        // A value the record leaves out reads as Java's default for the type.
        if (value is null) return JavaTypes.DefaultValue(type);
        bool fits = type switch
        {
            JavaTypes.Int => value is int || (value is long l && l is >= int.MinValue and <= int.MaxValue),
            JavaTypes.Long => value is int or long,
            JavaTypes.Boolean => value is bool,
            JavaTypes.String => value is string,
            _ => true,
        };
        if (!fits)
            throw new AndroidJavaException($"java.lang.ClassCastException: {where}: {value?.GetType().Name ?? "null"} is not {JavaTypes.ClassName(type)}");
        return value;
    }
}
