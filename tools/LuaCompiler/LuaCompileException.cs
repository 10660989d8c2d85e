namespace LuaCompiler;

/// <summary>A source that does not compile; the message is Lua's, with the file and line.</summary>
public sealed class LuaCompileException : Exception
{
    public LuaCompileException(string message)
        : base(message)
    {
    }
}
