using System.Reflection;

namespace Framework.App;

/// <summary>One method or constructor of an exported member group, with the shape of its parameters.</summary>
internal sealed class LuaOverload
{
    public LuaOverload(MethodBase method)
    {
        Method = method;
        Params = method.GetParameters();
        var inputs = new List<int>();
        var outputs = new List<int>();
        for (var i = 0; i < Params.Length; i++)
        {
            var p = Params[i];
            var byRef = p.ParameterType.IsByRef;
            if (byRef && p.IsOut)
            {
                outputs.Add(i);
                continue;
            }
            inputs.Add(i);
            if (byRef && !p.IsIn) outputs.Add(i);
        }
        Inputs = inputs.ToArray();
        Outputs = outputs.ToArray();
        Required = Inputs.Length;
        while (Required > 0 && Params[Inputs[Required - 1]].IsOptional) Required--;
        ReturnsValue = method is ConstructorInfo || (method is MethodInfo mi && mi.ReturnType != typeof(void));
    }

    public MethodBase Method { get; }

    public ParameterInfo[] Params { get; }

    /// <summary>Indexes of the parameters taken from Lua, in order.</summary>
    public int[] Inputs { get; }

    /// <summary>Indexes of the out and ref parameters, returned after the return value.</summary>
    public int[] Outputs { get; }

    /// <summary>How many Lua values must be given (trailing optional parameters may be left out).</summary>
    public int Required { get; }

    public bool ReturnsValue { get; }

    public static bool IsBindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.IsFunctionPointer) return false;
        }
        return m is not MethodInfo mi || !(mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike);
    }
}
