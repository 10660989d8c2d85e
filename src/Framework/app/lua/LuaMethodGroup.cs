namespace Framework.App;

/// <summary>The overloads that one exported name stands for (static or instance methods, or the constructors).</summary>
internal sealed class LuaMethodGroup
{
    public LuaMethodGroup(LuaTypeInfo owner, string name, bool isStatic, LuaOverload[] overloads)
    {
        Owner = owner;
        Name = name;
        IsStatic = isStatic;
        Overloads = overloads;
    }

    public LuaTypeInfo Owner { get; }

    public string Name { get; }

    public bool IsStatic { get; }

    public LuaOverload[] Overloads { get; }

    public string FullName => Owner.Name + (IsStatic ? "." : ":") + Name;
}
