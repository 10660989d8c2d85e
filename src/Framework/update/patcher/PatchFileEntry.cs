namespace Framework.Update;

/// <summary>One entry of a patch file: a write (with where its content lies in the file) or a delete, by its "/"-separated path.</summary>
public readonly record struct PatchFileEntry(bool IsWrite, string Path, long ContentOffset, long ContentSize);
