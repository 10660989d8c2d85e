using System.Security.Cryptography;

namespace ContentFormats;

/// <summary>
/// Makes the patch that turns the installed content <c>old</c> into <c>new</c> (both folders laid out like the
/// patch folder) and records it in "patch.json", signed with the publisher's key when one is given. The output
/// folder is the build's "pub_patch" folder: the list is its "patch.json" (with "patch.json.sig" beside it), the
/// patch file goes to its "patches" folder.
/// </summary>
public static class PatchBuilder
{
    public const string PatchesFolder = "patches";
    public const string LuaFolder = "Lua";

    public static string FileNameFor(int number) => $"patch_{number}.bin";

    public static PatchBuildResult Build(string oldDir, string newDir, string outDir, PatchBuildOptions options)
    {
        // A key that cannot sign fails the build before anything is written.
        if (options.SigningKeyPem is not null) PatchListSigner.PublicKeyOf(options.SigningKeyPem);
        string listPath = Path.Combine(outDir, PatchList.FileName);
        PatchList list = PatchList.Load(listPath);
        int number = options.Number > 0 ? options.Number : list.ver + 1;
        if (number > list.ver + 1)
        {
            throw new ArgumentException($"patch {number} would leave a gap: the list ends at {list.ver}");
        }

        Dictionary<string, string> oldFiles = Files(oldDir);
        Dictionary<string, string> newFiles = Files(newDir);
        var entries = new List<PatchEntry>();
        var lua = new List<LuaPackRecord>();
        foreach ((string rel, string full) in newFiles.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (oldFiles.TryGetValue(rel, out string? before) && SameContent(before, full)) continue;
            if (options.PackLua && IsLua(rel))
            {
                lua.Add(new LuaPackRecord(LuaPack.RecordPathFor(rel[(LuaFolder.Length + 1)..]), File.ReadAllBytes(full)));
            }
            else
            {
                entries.Add(PatchEntry.WriteFile(rel, full));
            }
        }
        if (options.PackLua && newFiles.ContainsKey(LuaPack.FileName))
        {
            throw new ArgumentException($"the content has its own \"{LuaPack.FileName}\", which the packed scripts would replace");
        }
        int written = entries.Count;
        if (lua.Count > 0) entries.Add(PatchEntry.Write(LuaPack.FileName, LuaPack.ToBytes(lua)));
        foreach (string rel in oldFiles.Keys.Where(k => !newFiles.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal))
        {
            entries.Add(PatchEntry.Delete(rel));
        }

        Directory.CreateDirectory(Path.Combine(outDir, PatchesFolder));
        string name = FileNameFor(number);
        string patchPath = Path.Combine(outDir, PatchesFolder, name);
        PatchFile.WriteFile(patchPath, entries, options.EntryMd5);

        long size = new FileInfo(patchPath).Length;
        if (size > int.MaxValue) throw new InvalidOperationException($"{patchPath} is larger than patch.json can describe");
        string md5;
        using (var file = File.OpenRead(patchPath)) md5 = Convert.ToHexString(MD5.HashData(file));
        var item = new PatchListItem { v = number, svn_ver = options.SvnVer, ls = [name], size = [(int)size], md5 = md5 };
        list.patch_list.RemoveAll(i => i.v == number);
        list.patch_list.Add(item);
        list.patch_list.Sort((a, b) => a.v.CompareTo(b.v));
        list.ver = Math.Max(list.ver, number);
        list.Save(listPath);
        // A signature of the list before this patch would be refused as bad; without a key the list is unsigned.
        if (options.SigningKeyPem is not null) PatchListSigner.SignList(outDir, options.SigningKeyPem);
        else PatchListSigner.DropSignature(outDir);
        return new PatchBuildResult(item, patchPath, written, entries.Count - written - (lua.Count > 0 ? 1 : 0), lua.Count);
    }

    private static bool IsLua(string rel) => rel.StartsWith(LuaFolder + "/", StringComparison.Ordinal);

    /// <summary>Every file below <paramref name="dir"/> by its "/"-separated relative path.</summary>
    private static Dictionary<string, string> Files(string dir)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return files;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, MatchType = MatchType.Simple };
        foreach (string full in Directory.EnumerateFiles(dir, "*", options))
        {
            string rel = Path.GetRelativePath(dir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (PatchPath.Problem(rel) is { } problem) throw new ArgumentException($"content file \"{rel}\" {problem}");
            files.Add(rel, full);
        }
        return files;
    }

    private static bool SameContent(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        using var sa = fa.OpenRead();
        using var sb = fb.OpenRead();
        var ba = new byte[81920];
        var bb = new byte[81920];
        int read;
        while ((read = sa.Read(ba, 0, ba.Length)) > 0)
        {
            sb.ReadExactly(bb, 0, read);
            if (!ba.AsSpan(0, read).SequenceEqual(bb.AsSpan(0, read))) return false;
        }
        return true;
    }
}
