namespace HostDevice.Java.Sdk;

/// <summary>
/// A Java class of the SDK that holds addresses in static fields set by static setters. The desktop talks to no
/// server, so the stand-in only keeps the last value of each setter for tests.
/// </summary>
public abstract class SdkUrlHolderClass : JavaClass
{
    private readonly Dictionary<string, object?> m_Values = new(StringComparer.Ordinal);

    protected SdkUrlHolderClass(string javaName, params (string Setter, string Type)[] setters)
        : base(javaName)
    {
        foreach (var (setter, type) in setters)
        {
            Static(setter, "(" + type + ")V", a =>
            {
                lock (m_Values) m_Values[setter] = a[0];
                return null;
            });
        }
    }

    /// <summary>The last value a setter received, or null when it was never called.</summary>
    public object? Value(string setter)
    {
        lock (m_Values) return m_Values.TryGetValue(setter, out var v) ? v : null;
    }
}
