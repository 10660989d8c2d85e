namespace ContentFormats;

/// <summary>What a patch entry does to the file at its path in the patch folder.</summary>
public enum PatchEntryKind : byte
{
    Write = 1,
    Delete = 2,
}
