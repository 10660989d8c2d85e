using System.Runtime.InteropServices;
using KeraLua;

namespace LuaCompiler;

/// <summary>Compiles Lua 5.4 sources into binary chunks, as the game's script loader reads them (".bytecode").</summary>
public static class ScriptCompiler
{
    public const string SourcePrefix = "Lua/";
    public const string CompiledExtension = ".bytecode";

    public sealed record Result(int Compiled, IReadOnlyList<string> Errors);

    public static Result CompileFolder(string sourceDir, string outDir, bool strip)
    {
        var errors = new List<string>();
        var compiled = 0;
        foreach (var file in Directory.EnumerateFiles(sourceDir, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            var target = Path.Combine(outDir, Path.ChangeExtension(relative, null) + CompiledExtension);
            try
            {
                var bytes = Compile(File.ReadAllBytes(file), SourcePrefix + relative, strip);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Whole or not at all: a half-written chunk must never be picked up.
                var temp = target + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, target, true);
                compiled++;
            }
            catch (LuaCompileException ex)
            {
                errors.Add(ex.Message);
            }
        }
        return new Result(compiled, errors);
    }

    /// <summary>
    /// Compiles one source under the chunk name "@" + <paramref name="sourceName"/>; a syntax error throws
    /// <see cref="LuaCompileException"/> with Lua's message (file and line).
    /// </summary>
    public static byte[] Compile(byte[] source, string sourceName, bool strip)
    {
        using var lua = new Lua(false);
        if (lua.LoadBuffer(source, "@" + sourceName, "t") != LuaStatus.OK)
            throw new LuaCompileException(lua.ToString(-1, false));
        using var output = new MemoryStream();
        LuaWriter writer = (_, p, size, _) =>
        {
            var n = checked((int)(ulong)size);
            if (n == 0) return 0;
            var chunk = new byte[n];
            Marshal.Copy(p, chunk, 0, n);
            output.Write(chunk, 0, n);
            return 0;
        };
        var status = lua.Dump(writer, IntPtr.Zero, strip);
        GC.KeepAlive(writer);
        if (status != 0) throw new LuaCompileException($"{sourceName}: dump failed ({status})");
        return output.ToArray();
    }
}
