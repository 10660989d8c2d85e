/*
 * Command line front end that builds a content patch or signs an existing patch list. Arguments
 * are parsed into nullable locals, the key file is read, and then control goes either to
 * PatchListSigner.SignList or, once the required options are checked, to PatchBuilder.Build.
 * Results go to standard output, warnings and errors to standard error. The exit code is 0 on
 * success or help and 1 for the failures caught at the end.
 */
using System.Globalization;
using ContentFormats;

const string Usage = """
    usage: PatchBuilder --old <folder> --new <folder> --out <pub_patch folder> --svn-ver <n>
                        [--number <n>] [--pack-lua] [--entry-md5] [--key <private key file>]
           PatchBuilder --sign-only --out <pub_patch folder> --key <private key file>

    Makes the patch that turns the content in --old into the content in --new (both laid out like the
    game's patch folder; --old may be missing for the first patch): files added or changed are written,
    files gone are deleted. The patch goes to <out>/patches/patch_<n>.bin and is recorded in
    <out>/patch.json with its size and MD5; <n> is the next number after the list's "ver" unless given.
      --svn-ver <n>   the content revision the game reports after this patch
      --pack-lua      carry the new or changed files of the "Lua" folder as "lua.lz" (unpacked into Lua/)
      --entry-md5     also store an MD5 per file (the whole file is checksummed either way)
      --key <file>    sign patch.json with the publisher's private key (made by PatchSigningKey) into
                      <out>/patch.json.sig; without it the list is unsigned, which release builds refuse
      --sign-only     only sign the existing <out>/patch.json (after editing it by hand)
    """;

// Null means the option was not given, which the checks after parsing rely on; svnVer is nullable
// so that an explicit 0 still counts as given.
string? oldDir = null, newDir = null, outDir = null, keyFile = null;
int? svnVer = null;
// Stays 0 without --number and is passed to the builder like that; the usage text promises the
// next free number in that case.
int number = 0;
bool packLua = false, entryMd5 = false, signOnly = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Advances the loop's own i, so the value is not parsed again as an option. When nothing
        // follows, i is unchanged and the message names the option itself.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--old": oldDir = Next(); break;
            case "--new": newDir = Next(); break;
            case "--out": outDir = Next(); break;
            // NumberStyles.None accepts digits only: "-1" or " 5" raises FormatException and a
            // number beyond int raises OverflowException, both reported by the catch below.
            case "--svn-ver": svnVer = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--number": number = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--pack-lua": packLua = true; break;
            case "--entry-md5": entryMd5 = true; break;
            case "--key": keyFile = Next(); break;
            case "--sign-only": signOnly = true; break;
            case "-h" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default: throw new ArgumentException($"unknown argument {args[i]}");
        }
    }
    // Read before either mode starts, so an unreadable key file stops the run before a patch is
    // written.
    string? key = keyFile is null ? null : File.ReadAllText(keyFile);
    // Needs just the output folder and the key; the other options are ignored here.
    if (signOnly)
    {
        if (outDir is null || key is null) throw new ArgumentException("--sign-only needs --out and --key");
        if (!File.Exists(Path.Combine(outDir, PatchList.FileName))) throw new ArgumentException($"{outDir} has no {PatchList.FileName}");
        Console.WriteLine("signed: " + PatchListSigner.SignList(outDir, key));
        return 0;
    }
    if (oldDir is null || newDir is null || outDir is null || svnVer is null) throw new ArgumentException("--old, --new, --out and --svn-ver are required");
    // The old folder is not checked, because it may be missing for the first patch.
    if (!Directory.Exists(newDir)) throw new ArgumentException($"{newDir} is not a folder");

    PatchBuildResult result = PatchBuilder.Build(oldDir, newDir, outDir, new PatchBuildOptions
    {
        Number = number,
        SvnVer = svnVer.Value,
        PackLua = packLua,
        EntryMd5 = entryMd5,
        SigningKeyPem = key,
    });
    Console.WriteLine($"patch {result.Item.v}: {result.PatchFile} ({result.Item.size[0]} bytes, MD5 {result.Item.md5}): " +
                      $"{result.Written} written, {result.Deleted} deleted, {result.LuaFiles} in lua.lz");
    // An unsigned list is still a success with exit code 0; the warning uses standard error to
    // stay out of the result line.
    if (key is null) Console.Error.WriteLine($"PatchBuilder: warning: {PatchList.FileName} is not signed (no --key); release builds refuse it");
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or IOException
                               or UnauthorizedAccessException or InvalidDataException or InvalidOperationException
                               or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("PatchBuilder: " + ex.Message);
    Console.Error.WriteLine(Usage);
    return 1;
}
