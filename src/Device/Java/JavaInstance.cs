using System.Runtime.CompilerServices;
using HostEngine.Java;

namespace HostDevice.Java;

/// <summary>An object of a stand-in class. Stand-ins that keep state derive from it.</summary>
public class JavaInstance
{
    private readonly Dictionary<JavaField, object?> m_Fields = new();

    public JavaInstance(JavaClass javaClass)
    {
        Class = javaClass;
    }

    public JavaClass Class { get; }

    /// <summary>A Java field of this object (declared on its class or a superclass), for stand-in bodies.</summary>
    public object? this[string fieldName]
    {
        get => GetField(Field(fieldName));
        set
        {
            var field = Field(fieldName);
            SetField(field, JavaTypes.Coerce(value, field.Type));
        }
    }

    internal object? GetField(JavaField field)
    {
        lock (m_Fields) return m_Fields.TryGetValue(field, out var value) ? value : field.Value;
    }

    internal void SetField(JavaField field, object? value)
    {
        lock (m_Fields) m_Fields[field] = value;
    }

    private JavaField Field(string name) =>
        Class.Vm.FindField(Class, name, isStatic: false) ?? throw new ArgumentException($"{Class.Name} has no field '{name}'");

    public override string ToString() => $"{Class.Name}@{RuntimeHelpers.GetHashCode(this):x}";
}
