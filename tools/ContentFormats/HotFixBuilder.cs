using System.Security.Cryptography;
using System.Text.Json;

namespace ContentFormats;

/// <summary>
/// Makes a Lua hot fix: packs a folder of scripts into "lua_&lt;re_ts&gt;.lz" and writes "conf.json" with the content
/// revision it is meant for, the release stamp, and the archive's size and SHA-256, which the game checks before
/// it keeps the archive. The output folder is the revision's "lua_hot_fix" folder.
/// </summary>
public static class HotFixBuilder
{
    public const string ConfFileName = "conf.json";

    public static string ArchiveNameFor(int reTs) => $"lua_{reTs}.lz";

    public static HotFixConfFile Build(string scriptsDir, string outDir, int status, int reTs, bool renameLua = false, string? signingKeyPem = null)
    {
        Directory.CreateDirectory(outDir);
        string archive = Path.Combine(outDir, ArchiveNameFor(reTs));
        LuaPacker.Pack(scriptsDir, archive, renameLua);
        var conf = new HotFixConfFile { status = status, re_ts = reTs, size = new FileInfo(archive).Length, sha256 = Sha256Of(archive) };
        // The archive first, the conf last: a client never reads a conf whose archive is not there yet.
        string confPath = Path.Combine(outDir, ConfFileName);
        string temp = confPath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(conf));
        // The signature is written before the conf it belongs to, so a client never pairs a new conf with an old one.
        if (signingKeyPem is not null) File.WriteAllText(confPath + ".sig", PatchListSigner.Sign(File.ReadAllBytes(temp), signingKeyPem));
        else PatchListSigner.DropSignatureOf(confPath);
        File.Move(temp, confPath, overwrite: true);
        return conf;
    }

    public static string Sha256Of(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(file));
    }
}
