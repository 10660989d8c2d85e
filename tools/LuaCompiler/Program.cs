/*
 * Compiles a folder of Lua sources from the command line, leaving the work to
 * ScriptCompiler.CompileFolder. Main checks the arguments and the source folder first, then prints
 * the collected errors and a summary. The exit code is 0 for success or help, 1 when a source
 * failed to compile, and 2 for bad arguments or a missing folder.
 */
namespace LuaCompiler;

public static class Program
{
    public const string Usage =
        """
        usage: LuaCompiler SOURCE_DIR OUT_DIR [--strip]
          Compiles every .lua file below SOURCE_DIR into OUT_DIR, keeping the folders: a/b.lua becomes
          a/b.bytecode. Each chunk keeps the source name "Lua/a/b.lua", so errors name that file and line.
          --strip  leave the debug information out (errors then carry no file or line)
        """;

    public static int Main(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var strip = args.Contains("--strip");
        // An unknown option is refused rather than ignored, so a mistyped --strip stops the run
        // before anything is written.
        if (args.Contains("--help") || positional.Length != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal) && a is not "--strip"))
        {
            Console.Error.WriteLine(Usage);
            return args.Contains("--help") ? 0 : 2;
        }
        var source = Path.GetFullPath(positional[0]);
        var output = Path.GetFullPath(positional[1]);
        if (!Directory.Exists(source))
        {
            Console.Error.WriteLine($"LuaCompiler: no such folder: {source}");
            return 2;
        }
        var result = ScriptCompiler.CompileFolder(source, output, strip);
        foreach (var error in result.Errors) Console.Error.WriteLine(error);
        Console.Out.WriteLine($"LuaCompiler: {result.Compiled} compiled, {result.Errors.Count} failed ({output})");
        return result.Errors.Count == 0 ? 0 : 1;
    }
}
