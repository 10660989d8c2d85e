namespace Framework.App;

/// <summary>
/// A script loader of the VM: given the module name that <c>require</c> received, it returns the chunk's bytes
/// (source or compiled) or null when it has no such module. It may rewrite <paramref name="filepath"/> to the
/// file it read, which then names the chunk. Throwing fails the <c>require</c> with the exception's message.
/// </summary>
public delegate byte[]? LuaScriptLoader(ref string filepath);
