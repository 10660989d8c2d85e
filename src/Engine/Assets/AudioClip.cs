namespace HostEngine;

/// <summary>A sound file (WAV or OGG bytes) carried as an asset; the audio backend decodes it.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] data, string format, string name = "")
    {
        Data = data;
        Format = format;
        this.name = name;
    }

    public byte[] Data { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }
}
