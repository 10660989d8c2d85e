namespace HostEngine.Java;

/// <summary>
/// The Java VM behind <see cref="AndroidJavaClass"/>, <see cref="AndroidJavaObject"/> and <see cref="AndroidJNI"/>.
/// Java objects cross this boundary as opaque handles that only the VM understands, except for Java strings
/// (C# strings), Java arrays (C# arrays, byte arrays for <c>byte[]</c>) and interface proxies (the
/// <see cref="AndroidJavaProxy"/> itself). Arguments arrive typed with their Java descriptors; the VM resolves
/// members with Java's typing (see <see cref="JavaOverloads"/>) and fails with <see cref="AndroidJavaException"/>
/// the way a Java call would. A proxy is called back through <see cref="AndroidJavaProxy.InvokeFromVm"/>.
/// </summary>
public interface IJavaVM
{
    /// <summary>Throws "java.lang.ClassNotFoundException" when the class is unknown.</summary>
    void FindClass(string className);

    /// <summary>Creates an object; returns its handle.</summary>
    object NewObject(string className, IReadOnlyList<JavaValue> args);

    /// <summary>Calls a static method by name, resolved with Java's typing.</summary>
    /// <param name="className">The class's Java name.</param>
    /// <param name="methodName">The method's name.</param>
    /// <param name="returnType">The descriptor the caller expects back ("V" when it ignores the result).</param>
    /// <param name="args">The arguments with their Java types.</param>
    object? CallStatic(string className, string methodName, string returnType, IReadOnlyList<JavaValue> args);

    object? Call(object instance, string methodName, string returnType, IReadOnlyList<JavaValue> args);

    object? GetStatic(string className, string fieldName, string type);

    void SetStatic(string className, string fieldName, JavaValue value);

    object? GetField(object instance, string fieldName, string type);

    void SetField(object instance, string fieldName, JavaValue value);

    /// <summary>The Java class name ("java.lang.String") of a handle, string, array or proxy.</summary>
    string ClassOf(object instance);

    /// <summary>Drops a reference the interop layer held (a class when <paramref name="instance"/> is null).</summary>
    void Release(string className, object? instance);

    /// <summary>JNI result codes: 0 when done.</summary>
    int AttachCurrentThread();

    int DetachCurrentThread();

    bool IsCurrentThreadAttached { get; }
}
