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

    /// <summary>Seconds of sound, read from a WAV header; 0 when unknown (OGG, or a header that does not say).</summary>
    public float length => m_Length ??= WavLength(Data);

    private float? m_Length;

    private static float WavLength(byte[] d)
    {
        if (d.Length < 44 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E') return 0;
        var byteRate = 0;
        for (var i = 12; i + 8 <= d.Length;)
        {
            var size = BitConverter.ToInt32(d, i + 4);
            if (size < 0) return 0;
            if (d[i] == 'f' && d[i + 1] == 'm' && d[i + 2] == 't' && i + 20 <= d.Length) byteRate = BitConverter.ToInt32(d, i + 16);
            if (d[i] == 'd' && d[i + 1] == 'a' && d[i + 2] == 't' && d[i + 3] == 'a') return byteRate > 0 ? (float)size / byteRate : 0;
            i += 8 + size + (size & 1);
        }
        return 0;
    }
}
