namespace ContentFormats;

/// <summary>What <see cref="PatchBuilder.Build"/> makes: patch number (0: the next one), revision, Lua packing, per-entry MD5s, the signing key.</summary>
public sealed record PatchBuildOptions
{
    public int Number { get; init; }
    public required int SvnVer { get; init; }

    /// <summary>Carry the "Lua" folder of the content as "lua.lz" (unpacked into the patch folder's "Lua") instead of as files.</summary>
    public bool PackLua { get; init; }

    public bool EntryMd5 { get; init; }

    /// <summary>The publisher's private key (PKCS#8 or SEC1 PEM) that signs "patch.json"; null leaves the list unsigned.</summary>
    public string? SigningKeyPem { get; init; }
}
