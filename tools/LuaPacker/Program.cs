/*
 * Packs a folder of scripts into one file through LuaPacker.Pack and reports the script count and
 * file size. Arguments are read left to right, and the first help or unknown option ends the run
 * at once. The exit code is 0 for success or help, 2 for bad arguments or a missing folder, and 1
 * when packing fails.
 */
using ContentFormats;

const string Usage = """
    usage: LuaPacker <scripts folder> <output lua.lz> [--sources-as-bytecode]

    Packs every file below the folder (usually the LuaCompiler's output) into an LZMA Lua pack that
    unpacks into the game's patch folder as Lua/<same sub-path>.
      --sources-as-bytecode  carry a ".lua" source under the name the script loader reads
                             (Game/Main.lua becomes Lua/Game/Main.bytecode)
    """;

var positional = new List<string>();
bool renameLua = false;
foreach (string arg in args)
{
    if (arg == "--sources-as-bytecode") renameLua = true;
    else if (arg is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    else if (arg.StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
    else positional.Add(arg);
}
if (positional.Count != 2 || !Directory.Exists(positional[0]))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
// These exception types become a one-line message; others still end the program unhandled.
try
{
    int count = LuaPacker.Pack(positional[0], positional[1], renameLua);
    Console.WriteLine($"{positional[1]}: {count} scripts, {new FileInfo(positional[1]).Length} bytes");
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("LuaPacker: " + ex.Message);
    return 1;
}
