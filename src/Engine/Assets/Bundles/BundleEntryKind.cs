namespace HostEngine.Assets;

/// <summary>What an entry of a bundle file holds; the number is what the file stores.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>PNG bytes; the meta block, when present, is the sprite table of the picture.</summary>
    Texture = 1,
    /// <summary>A prefab's JSON object tree.</summary>
    Prefab = 2,
    /// <summary>A scene's JSON object tree.</summary>
    Scene = 3,
    /// <summary>TrueType or OpenType bytes.</summary>
    Font = 4,
    /// <summary>WAV or OGG bytes.</summary>
    Audio = 5,
    /// <summary>Any text or binary file.</summary>
    Text = 6,
    /// <summary>A material's JSON description.</summary>
    Material = 7,
    /// <summary>Shader source text with [vertex] and [fragment] sections.</summary>
    Shader = 8,
}
