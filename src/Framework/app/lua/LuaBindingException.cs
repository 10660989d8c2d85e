namespace Framework.App;

/// <summary>A script used an export wrongly (no such overload, a read-only member, a value of the wrong kind).</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message)
        : base(message)
    {
    }
}
