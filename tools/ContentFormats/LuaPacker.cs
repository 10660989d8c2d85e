namespace ContentFormats;

/// <summary>Packs a folder of scripts into a "lua.lz" that unpacks into the patch folder's "Lua" with the same sub-folders.</summary>
public static class LuaPacker
{
    /// <summary>The extension the script loader reads from the patch folder.</summary>
    public const string LoaderExtension = ".bytecode";

    /// <summary>
    /// Packs every file below <paramref name="scriptsDir"/> (typically the LuaCompiler's output); with
    /// <paramref name="renameLua"/> a ".lua" source is carried under the loader's name (Game/Main.lua as
    /// Lua/Game/Main.bytecode). Returns the number of files.
    /// </summary>
    public static int Pack(string scriptsDir, string outFile, bool renameLua = false)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, MatchType = MatchType.Simple };
        var records = new List<LuaPackRecord>();
        foreach (string full in Directory.EnumerateFiles(scriptsDir, "*", options).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(scriptsDir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (renameLua && rel.EndsWith(".lua", StringComparison.Ordinal)) rel = rel[..^4] + LoaderExtension;
            records.Add(new LuaPackRecord(LuaPack.RecordPathFor(rel), File.ReadAllBytes(full)));
        }
        if (records.Select(r => r.Path).Distinct(StringComparer.Ordinal).Count() != records.Count)
        {
            throw new ArgumentException("two scripts map to the same name (a .lua file beside its .bytecode)");
        }
        string temp = outFile + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            LuaPack.Write(file, records);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, outFile, overwrite: true);
        return records.Count;
    }
}
