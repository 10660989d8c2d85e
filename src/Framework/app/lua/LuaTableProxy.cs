using System.Reflection;

namespace Framework.App;

/// <summary>
/// A script table standing for a C# interface: a method calls the table's function of that name with the table
/// as self; a property reads or writes the table's field.
/// </summary>
public class LuaTableProxy : DispatchProxy
{
    private LuaBinder? m_Binder;

    internal int Reference { get; private set; }

    internal void Bind(LuaBinder binder, int reference)
    {
        m_Binder = binder;
        Reference = reference;
    }

    ~LuaTableProxy()
    {
        m_Binder?.ReleaseLater(Reference);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var binder = m_Binder ?? throw new InvalidOperationException("the Lua table proxy is not bound");
        args ??= [];
        if (targetMethod.IsSpecialName && targetMethod.Name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0)
            return binder.GetTableField(Reference, targetMethod.Name.Substring(4), targetMethod.ReturnType);
        if (targetMethod.IsSpecialName && targetMethod.Name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            binder.SetTableField(Reference, targetMethod.Name.Substring(4), args[0]);
            return null;
        }
        var returnType = targetMethod.ReturnType == typeof(void) ? null : targetMethod.ReturnType;
        var result = binder.CallTableMethod(Reference, targetMethod.DeclaringType?.Name ?? "interface", targetMethod.Name, args, returnType);
        if (returnType is not null && result is null && returnType.IsValueType) return Activator.CreateInstance(returnType);
        return result;
    }
}
