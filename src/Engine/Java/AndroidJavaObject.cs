namespace HostEngine.Java;

/// <summary>
/// A reference to a Java object. Arguments are boxed C# values mapped to Java types (int to int, long to long,
/// string to String, arrays to Java arrays, AndroidJavaObject to its object, AndroidJavaProxy to its interface,
/// null to any reference); overloads resolve as Java resolves them. A single null argument
/// (<c>Call("m", null)</c>) is one Java null, and an array passed alone as the argument list (a string[] meeting
/// <c>params object[]</c>) is one Java array, not a list of arguments.
/// Results convert back: <c>Call&lt;int&gt;</c>, <c>Call&lt;string&gt;</c>, arrays, and <c>Call&lt;AndroidJavaObject&gt;</c>
/// for a wrapped object; Java null comes back as null (zero for numbers).
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly IJavaVM m_Vm;
    private readonly bool m_IsClass;
    private object? m_Handle;
    private bool m_Disposed;

    /// <summary>Creates a Java object: <c>new className(args)</c>.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        className = Normalize(className);
        m_Vm = JavaVM.Require(className);
        m_Handle = m_Vm.NewObject(className, Arguments(args));
        JavaClassName = m_Vm.ClassOf(m_Handle);
    }

    private protected AndroidJavaObject(IJavaVM vm, object? handle, string className)
    {
        m_Vm = vm;
        m_Handle = handle;
        m_IsClass = handle is null;
        JavaClassName = className;
    }

    /// <summary>The Java class of the object ("java.lang.String").</summary>
    public string JavaClassName { get; }

    internal IJavaVM Vm => m_Vm;

    internal static AndroidJavaObject Wrap(IJavaVM vm, object handle) => new(vm, handle, vm.ClassOf(handle));

    /// <summary>The VM's handle of the object (null for a class); for the VM side and tests.</summary>
    public object? GetRawObject()
    {
        ThrowIfDisposed();
        return m_Handle;
    }

    public void Call(string methodName, params object?[]? args) =>
        m_Vm.Call(Instance(methodName, args, JavaTypes.Void), methodName, JavaTypes.Void, Arguments(args));

    public T Call<T>(string methodName, params object?[]? args)
    {
        string returnType = JavaTypes.DescriptorOf(typeof(T));
        return JavaTypes.ToClr<T>(m_Vm.Call(Instance(methodName, args, returnType), methodName, returnType, Arguments(args)), m_Vm);
    }

    public void CallStatic(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        m_Vm.CallStatic(JavaClassName, methodName, JavaTypes.Void, Arguments(args));
    }

    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        string returnType = JavaTypes.DescriptorOf(typeof(T));
        return JavaTypes.ToClr<T>(m_Vm.CallStatic(JavaClassName, methodName, returnType, Arguments(args)), m_Vm);
    }

    public T Get<T>(string fieldName)
    {
        string type = JavaTypes.DescriptorOf(typeof(T));
        return JavaTypes.ToClr<T>(m_Vm.GetField(InstanceForField(fieldName, type), fieldName, type), m_Vm);
    }

    public void Set<T>(string fieldName, T value)
    {
        var java = Value(value);
        m_Vm.SetField(InstanceForField(fieldName, java.Type), fieldName, java);
    }

    public T GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        string type = JavaTypes.DescriptorOf(typeof(T));
        return JavaTypes.ToClr<T>(m_Vm.GetStatic(JavaClassName, fieldName, type), m_Vm);
    }

    public void SetStatic<T>(string fieldName, T value)
    {
        ThrowIfDisposed();
        m_Vm.SetStatic(JavaClassName, fieldName, Value(value));
    }

    /// <summary>Releases the reference; the object can't be used afterwards.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        var handle = m_Handle;
        m_Handle = null;
        m_Vm.Release(JavaClassName, handle);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => m_IsClass ? $"class {JavaClassName}" : $"{JavaClassName} object";

    internal object Handle()
    {
        ThrowIfDisposed();
        return m_Handle ?? throw new InvalidOperationException("a class reference has no object");
    }

    internal static string Normalize(string className) => className.Replace('/', '.');

    private static JavaValue Value<T>(T value)
    {
        var java = JavaTypes.FromClr(value);
        // A null of a declared type still names that type (e.g. for a String field).
        return value is null && typeof(T) != typeof(object) ? new JavaValue(JavaTypes.DescriptorOf(typeof(T)), null) : java;
    }

    private static JavaValue[] Arguments(object?[]? args)
    {
        if (args is null) return [JavaValue.Null];
        if (args.GetType() != typeof(object[])) return [JavaTypes.FromClr(args)];
        var values = new JavaValue[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = JavaTypes.FromClr(args[i]);
        return values;
    }

    // Instance members of a class reference would be those of java.lang.Class, which no stand-in VM offers.
    private object Instance(string methodName, object?[]? args, string returnType)
    {
        ThrowIfDisposed();
        if (!m_IsClass) return m_Handle!;
        string signature = JavaTypes.MethodSignature(Arguments(args).Select(a => a.Type), returnType);
        throw AndroidJavaException.NoSuchMethod(false, "java.lang.Class", methodName, signature);
    }

    private object InstanceForField(string fieldName, string type)
    {
        ThrowIfDisposed();
        if (!m_IsClass) return m_Handle!;
        throw AndroidJavaException.NoSuchField(false, "java.lang.Class", fieldName, type);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
