using System.Security.Cryptography;

namespace ContentFormats;

/// <summary>
/// Makes the next patch of a map chapter from the chapter's content before and after (folders laid out like the
/// patch folder; every file must lie under "assets/map/", where the app keeps chapters across an app update) and
/// records it in the chapter's "map_patch.json". The output folder is the chapter's served folder
/// ("map_v2/map&lt;id&gt;_patch"): the list is its "map_patch.json", the patch goes to its "patches" folder.
/// </summary>
public static class MapChapterBuilder
{
    public const string ChapterRoot = "assets/map/";

    public static string FileNameFor(int chapterId, int version) => $"map{chapterId}_{version}.bin";

    public static MapPatchListItem Build(string oldDir, string newDir, string chapterDir, int chapterId, int svnVer, int gameVer, string? signingKeyPem = null)
    {
        string listPath = Path.Combine(chapterDir, MapPatchList.FileName);
        MapPatchList list = MapPatchList.Load(listPath);
        int number = list.ver + 1;
        Dictionary<string, string> oldFiles = Files(oldDir);
        Dictionary<string, string> newFiles = Files(newDir);
        var entries = new List<PatchEntry>();
        foreach ((string rel, string full) in newFiles.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (oldFiles.TryGetValue(rel, out string? before) && File.ReadAllBytes(before).AsSpan().SequenceEqual(File.ReadAllBytes(full))) continue;
            entries.Add(PatchEntry.WriteFile(rel, full));
        }
        foreach (string rel in oldFiles.Keys.Where(k => !newFiles.ContainsKey(k)).Order(StringComparer.Ordinal)) entries.Add(PatchEntry.Delete(rel));

        string name = FileNameFor(chapterId, number);
        string patchPath = Path.Combine(chapterDir, PatchBuilder.PatchesFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        PatchFile.WriteFile(patchPath, entries);
        long size = new FileInfo(patchPath).Length;
        if (size > int.MaxValue) throw new InvalidOperationException($"{patchPath} is larger than map_patch.json can describe");
        string md5;
        using (var file = File.OpenRead(patchPath)) md5 = Convert.ToHexString(MD5.HashData(file));
        var item = new MapPatchListItem { v = number, svn_ver = svnVer, game_ver = gameVer, ls = [name], size = [(int)size], md5 = md5 };
        list.patch_list.Add(item);
        list.ver = number;
        list.Save(listPath);
        PatchListSigner.SignOrDrop(listPath, signingKeyPem);
        return item;
    }

    private static Dictionary<string, string> Files(string dir)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return files;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, MatchType = MatchType.Simple };
        foreach (string full in Directory.EnumerateFiles(dir, "*", options))
        {
            string rel = Path.GetRelativePath(dir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (PatchPath.Problem(rel) is { } problem) throw new ArgumentException($"content file \"{rel}\" {problem}");
            if (!rel.StartsWith(ChapterRoot, StringComparison.Ordinal)) throw new ArgumentException($"chapter file \"{rel}\" is not under \"{ChapterRoot}\"");
            files.Add(rel, full);
        }
        return files;
    }
}
