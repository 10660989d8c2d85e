namespace ContentFormats;

/// <summary>One file of a Lua pack: its path inside the packer's project ("/"-separated, no ",") and its bytes.</summary>
public sealed record LuaPackRecord(string Path, byte[] Content);
