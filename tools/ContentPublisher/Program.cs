/*
 * Runs one publishing job per start: a map chapter patch or a script hot fix. The first argument
 * names the command, the loop gathers the remaining switches into a table, and the local helpers
 * Need and Number read that table when a command asks for a value. The builders pack and write the
 * files; this code only checks the input folder and prints what they return. The exception types
 * listed at the end become a message plus the usage text on stderr and exit code 1.
 */
using System.Globalization;
using ContentFormats;

const string Usage = """
    usage: ContentPublisher chapter --old <folder> --new <folder> --out <map chapter folder> --svn-ver <n> --game-ver <n> --chapter <id> [--key <file>]
           ContentPublisher hotfix --scripts <folder> --out <lua_hot_fix folder> --status <n> --re-ts <n> [--rename-lua] [--key <file>]

    --key  the publisher's private key (made by PatchSigningKey): map_patch.json or conf.json is signed into a ".sig"
           beside it, which a release build requires. Without it an old signature is removed.

    chapter: makes a map chapter's next patch from its content before and after (laid out like the patch folder,
      every file under assets/map/; --old may be missing for the first patch) into <out>/patches/map<id>_<v>.bin
      and records it in <out>/map_patch.json. <out> is map_v2/map<id>_patch below the content base.
      --svn-ver   the launch-content revision the chapter needs at least
      --game-ver  the app revision the chapter needs at least
    hotfix: packs the compiled scripts of <scripts> into <out>/lua_<re-ts>.lz and writes <out>/conf.json with the
      content revision it is for (--status; 0 switches the fix off), the stamp, and the archive's size and SHA-256.
      <out> is <revision>/lua_hot_fix below the content base.
      --rename-lua  carry ".lua" sources under the loader's ".bytecode" name
    """;

// Asked-for help counts as success (0); a bare start prints the same text but returns 1, so a
// calling script notices the missing command.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 1 : 0;
}
// Names are kept without their dashes and are case-sensitive; a repeated switch keeps its last
// value.
var options = new Dictionary<string, string>(StringComparer.Ordinal);
var renameLua = false;
try
{
    for (int i = 1; i < args.Length; i++)
    {
        // Must come before the name-and-value rule below, which would swallow the following
        // argument as this flag's value.
        if (args[i] == "--rename-lua")
        {
            renameLua = true;
            continue;
        }
        if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
        // "--svn-ver 20003" stores "svn-ver" with "20003"; the extra increment steps past the
        // value.
        options[args[i][2..]] = args[++i];
    }
    string Need(string name) => options.TryGetValue(name, out var v) ? v : throw new ArgumentException($"--{name} is required");
    // Digits only: "-1", "+5" or " 7" is a FormatException and 2147483648 an OverflowException,
    // both reported by the catch below.
    int Number(string name) => int.Parse(Need(name), NumberStyles.None, CultureInfo.InvariantCulture);
    // Read before any command runs, so an unreadable key file stops the job before a builder has
    // written anything.
    string? key = options.TryGetValue("key", out var keyPath) ? File.ReadAllText(keyPath) : null;

    switch (args[0])
    {
        case "chapter":
            {
                // The folder named by --old is not checked because a first patch has none, yet the
                // switch itself must still be given.
                if (!Directory.Exists(Need("new"))) throw new ArgumentException($"{Need("new")} is not a folder");
                var item = MapChapterBuilder.Build(Need("old"), Need("new"), Need("out"), Number("chapter"), Number("svn-ver"), Number("game-ver"), key);
                Console.WriteLine($"chapter patch {item.v}: {item.ls[0]} ({item.size[0]} bytes, MD5 {item.md5})");
                return 0;
            }
        case "hotfix":
            {
                if (!Directory.Exists(Need("scripts"))) throw new ArgumentException($"{Need("scripts")} is not a folder");
                // All arguments are evaluated before Build is entered, so a missing or malformed
                // switch leaves the output folder untouched.
                var conf = HotFixBuilder.Build(Need("scripts"), Need("out"), Number("status"), Number("re-ts"), renameLua, key);
                Console.WriteLine($"hot fix {conf.re_ts} for revision {conf.status}: {HotFixBuilder.ArchiveNameFor(conf.re_ts)} ({conf.size} bytes, SHA-256 {conf.sha256})");
                return 0;
            }
        default:
            throw new ArgumentException($"unknown command {args[0]}");
    }
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or IOException
                               or UnauthorizedAccessException or InvalidDataException or InvalidOperationException
                               or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("ContentPublisher: " + ex.Message);
    Console.Error.WriteLine(Usage);
    return 1;
}
