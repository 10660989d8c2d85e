using HostEngine.Java;

namespace HostDevice.Java;

/// <summary>A field of a stand-in class. Static fields hold their value here; instance fields live in each <see cref="JavaInstance"/>.</summary>
public sealed class JavaField
{
    private readonly object m_Lock = new();
    private object? m_Value;

    internal JavaField(string name, string type, bool isStatic, object? value)
    {
        Name = name;
        Type = JavaTypes.CheckType(type);
        IsStatic = isStatic;
        m_Value = JavaTypes.Coerce(value, Type) ?? JavaTypes.DefaultValue(Type);
    }

    public string Name { get; }

    public string Type { get; }

    public bool IsStatic { get; }

    /// <summary>The value of a static field (the initial value of an instance field).</summary>
    public object? Value
    {
        get { lock (m_Lock) return m_Value; }
        set { lock (m_Lock) m_Value = JavaTypes.Coerce(value, Type); }
    }
}
