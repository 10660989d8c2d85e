namespace HostDevice.Java;

/// <summary>
/// A stand-in Java class written in C#: its Java name, superclass and interfaces, and the members it declares
/// with their Java signatures. Declare everything before registering the class with a <see cref="StandInVm"/>;
/// bodies reach the VM (threads, proxies, settings) through <see cref="Vm"/>.
/// </summary>
public class JavaClass
{
    private readonly List<JavaMethod> m_Methods = new();
    private readonly List<JavaField> m_Fields = new();
    private StandInVm? m_Vm;

    public JavaClass(string name, string? superName = "java.lang.Object", params string[] interfaces)
    {
        Name = name;
        SuperName = superName;
        Interfaces = interfaces;
    }

    /// <summary>The full Java name, e.g. "java.lang.System" or "com.example.Outer$Inner".</summary>
    public string Name { get; }

    public string? SuperName { get; }

    public IReadOnlyList<string> Interfaces { get; }

    public IReadOnlyList<JavaMethod> Methods => m_Methods;

    public IReadOnlyList<JavaField> Fields => m_Fields;

    public StandInVm Vm => m_Vm ?? throw new InvalidOperationException($"{Name} is not registered with a VM");

    /// <summary>A static method; the body gets the arguments and returns the result (null for void).</summary>
    public JavaClass Static(string name, string signature, Func<object?[], object?> body) =>
        Add(new JavaMethod(name, signature, true, (_, args) => body(args)));

    /// <summary>An instance method; the body gets the instance and the arguments.</summary>
    public JavaClass Method(string name, string signature, Func<object, object?[], object?> body) =>
        Add(new JavaMethod(name, signature, false, (self, args) => body(self!, args)));

    /// <summary>An instance method of objects of a known C# type.</summary>
    public JavaClass Method<TSelf>(string name, string signature, Func<TSelf, object?[], object?> body)
        where TSelf : class =>
        Add(new JavaMethod(name, signature, false, (self, args) => body((TSelf)self!, args)));

    /// <summary>A constructor ("(I)V"); the body makes the object.</summary>
    public JavaClass Constructor(string signature, Func<object?[], JavaInstance> body) =>
        Add(new JavaMethod("<init>", signature, false, (_, args) => body(args)));

    public JavaClass StaticField(string name, string type, object? value = null)
    {
        ThrowIfRegistered();
        m_Fields.Add(new JavaField(name, type, true, value));
        return this;
    }

    public JavaClass Field(string name, string type, object? initial = null)
    {
        ThrowIfRegistered();
        m_Fields.Add(new JavaField(name, type, false, initial));
        return this;
    }

    internal void Bind(StandInVm vm)
    {
        if (m_Vm is not null && m_Vm != vm) throw new InvalidOperationException($"{Name} is already registered with another VM");
        m_Vm = vm;
    }

    private JavaClass Add(JavaMethod method)
    {
        ThrowIfRegistered();
        if (method.IsStatic is false && method.Name == "<init>" && method.Return != "V")
            throw new ArgumentException($"a constructor returns void: {method.Signature}");
        if (m_Methods.Any(m => m.Name == method.Name && m.IsStatic == method.IsStatic && m.Parameters.SequenceEqual(method.Parameters)))
            throw new ArgumentException($"{Name}.{method.Name}{method.Signature} is declared twice");
        m_Methods.Add(method);
        return this;
    }

    // The member lists are read without locks once the class serves calls.
    private void ThrowIfRegistered()
    {
        if (m_Vm is not null) throw new InvalidOperationException($"{Name} is registered; declare its members before");
    }
}
