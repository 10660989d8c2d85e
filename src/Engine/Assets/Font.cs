namespace HostEngine;

/// <summary>A font file (TrueType/OpenType bytes). Backends build glyph atlases from it for the text they draw.</summary>
public sealed class Font : EngineObject
{
    public Font(byte[] data, string name = "")
    {
        Data = data;
        this.name = name;
    }

    public byte[] Data { get; }
}
