namespace ContentFormats;

/// <summary>The patch made: its list item, the file's full path and the entry counts.</summary>
public sealed record PatchBuildResult(PatchListItem Item, string PatchFile, int Written, int Deleted, int LuaFiles);
