using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace HostEngine.Java;

/// <summary>
/// A C# implementation of a Java interface. The VM calls <see cref="Invoke"/> with the Java method's name and its
/// arguments as C# values (int, long, bool, string, arrays; Java objects as <see cref="AndroidJavaObject"/>).
/// By default that reaches the public method of the subclass with the same name whose parameters accept the
/// arguments; <c>toString</c>, <c>hashCode</c> and <c>equals</c> have defaults here.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        JavaInterface = AndroidJavaObject.Normalize(javaInterface);
    }

    /// <summary>The Java interface implemented, e.g. "com.example.OnResultListener".</summary>
    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        var method = FindMethod(methodName, args)
            ?? throw new AndroidJavaException(
                $"java.lang.NoSuchMethodError: No such proxy method: {GetType().FullName}.{methodName}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// The VM's way in: wraps the VM's object handles as <see cref="AndroidJavaObject"/>, calls <see cref="Invoke"/>
    /// and hands the result back with wrapped objects unwrapped again.
    /// </summary>
    public object? InvokeFromVm(IJavaVM vm, string methodName, object?[] javaArgs)
    {
        var args = javaArgs.Select(a => FromJava(vm, a)).ToArray();
        return Invoke(methodName, args) switch
        {
            AndroidJavaObject o => o.GetRawObject(),
            var other => other,
        };
    }

    public virtual string toString() => $"{GetType().Name} <{JavaInterface}>";

    public virtual int hashCode() => RuntimeHelpers.GetHashCode(this);

    public virtual bool equals(object? obj) => obj switch
    {
        AndroidJavaProxy proxy => ReferenceEquals(proxy, this),
        AndroidJavaObject o => ReferenceEquals(o.GetRawObject(), this),
        _ => false,
    };

    private static object? FromJava(IJavaVM vm, object? value) => value switch
    {
        null or string or AndroidJavaProxy => value,
        _ when value.GetType().IsPrimitive => value,
        Array a when a.GetType().GetElementType() is { } e && (e.IsPrimitive || e == typeof(string)) => a,
        object?[] objects => objects.Select(o => o is null ? null : AndroidJavaObject.Wrap(vm, o)).ToArray(),
        _ => AndroidJavaObject.Wrap(vm, value),
    };

    private MethodInfo? FindMethod(string methodName, object?[] args)
    {
        MethodInfo? best = null;
        int bestExact = -1;
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName || method.DeclaringType == typeof(object)) continue;
            if (method.Name is nameof(Invoke) or nameof(InvokeFromVm) || method.IsGenericMethodDefinition) continue;
            var parameters = method.GetParameters();
            if (parameters.Length != args.Length) continue;
            int exact = 0;
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++)
            {
                var type = parameters[i].ParameterType;
                if (args[i] is null) fits = !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
                else if (type == args[i]!.GetType()) exact++;
                else fits = type.IsInstanceOfType(args[i]);
            }
            if (fits && exact > bestExact)
            {
                best = method;
                bestExact = exact;
            }
        }
        return best;
    }
}
