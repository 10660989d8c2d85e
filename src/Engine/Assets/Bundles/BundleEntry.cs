namespace HostEngine.Assets;

/// <summary>One named file inside a bundle: its kind, its bytes and an optional meta block (a JSON sidecar).</summary>
public sealed class BundleEntry
{
    public BundleEntry(string name, BundleEntryKind kind, byte[] data, byte[]? meta = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Meta = meta ?? Array.Empty<byte>();
    }

    /// <summary>The file name the entry was built from, extension included ("MapIcon.png", "GrayUI.shader").</summary>
    public string Name { get; }

    public BundleEntryKind Kind { get; }

    public byte[] Data { get; }

    public byte[] Meta { get; }

    /// <summary>The name without its last extension: the name the loaded asset carries.</summary>
    public string Stem => Path.GetFileNameWithoutExtension(Name);
}
