using HostEngine.Java;

namespace HostDevice.Java;

/// <summary>A method (or constructor, named "&lt;init&gt;") of a stand-in class, with its Java signature.</summary>
public sealed class JavaMethod
{
    internal JavaMethod(string name, string signature, bool isStatic, Func<object?, object?[], object?> body)
    {
        (Parameters, Return) = JavaTypes.ParseSignature(signature);
        Name = name;
        Signature = signature;
        IsStatic = isStatic;
        Body = body;
    }

    public string Name { get; }

    /// <summary>As Java writes it: "(ILjava/lang/String;)V".</summary>
    public string Signature { get; }

    public bool IsStatic { get; }

    public IReadOnlyList<string> Parameters { get; }

    public string Return { get; }

    /// <summary>Receives the instance (null when static) and the arguments converted to the parameter types.</summary>
    internal Func<object?, object?[], object?> Body { get; }

    public override string ToString() => Name + Signature;
}
