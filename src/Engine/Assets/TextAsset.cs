using System.Text;

namespace HostEngine;

/// <summary>A text or binary file carried as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(byte[] bytes, string name = "")
    {
        this.bytes = bytes;
        this.name = name;
    }

    public byte[] bytes { get; }

    public string text => Encoding.UTF8.GetString(bytes);
}
