/*
 * Turns one bundle entry into finished engine objects, choosing the reader by the entry's kind and
 * keeping no state between calls. Decode hands pictures to DecodeTexture and wraps the other kinds
 * in a one-element array. The bundle itself is passed on only to prefabs, scenes and materials. A
 * kind without a case raises InvalidDataException, as does sound data that AudioFormat does not
 * recognise.
 */
using System.Text;

namespace HostEngine.Assets;

/// <summary>Turns a bundle entry into the engine objects it holds (a picture yields its texture, then its sprites).</summary>
internal static class AssetDecoder
{
    public static EngineObject[] Decode(BundleEntry entry, AssetBundle bundle)
    {
        var stem = entry.Stem;
        switch (entry.Kind)
        {
            case BundleEntryKind.Texture:
                return DecodeTexture(entry, stem);
            case BundleEntryKind.Prefab:
                return [new Prefab(PrefabReader.Parse(entry.Data, entry.Name, PrefabKind.Prefab), stem, bundle)];
            case BundleEntryKind.Scene:
                return [new SceneAsset(PrefabReader.Parse(entry.Data, entry.Name, PrefabKind.Scene), stem, bundle)];
            case BundleEntryKind.Font:
                return [new Font(entry.Data, stem)];
            case BundleEntryKind.Audio:
                return [new AudioClip(entry.Data, AudioFormat(entry.Data) ?? throw new InvalidDataException("audio: neither WAV nor OGG data"), stem)];
            case BundleEntryKind.Text:
                return [new TextAsset(entry.Data, stem)];
            case BundleEntryKind.Material:
                return [MaterialReader.Read(entry.Data, stem, bundle)];
            case BundleEntryKind.Shader:
                var (vertex, fragment) = ShaderSource.Parse(Encoding.UTF8.GetString(entry.Data));
                return [new Shader(stem, vertex, fragment)];
            default:
                throw new InvalidDataException($"unknown entry kind {entry.Kind}");
        }
    }

    /// <summary>"wav" for RIFF/WAVE data, "ogg" for an Ogg stream, else null.</summary>
    public static string? AudioFormat(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF chunk size and are skipped; only the two tags decide. The
        // length test comes first because slicing shorter data would throw.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return "ogg";
        return null;
    }

    private static EngineObject[] DecodeTexture(BundleEntry entry, string stem)
    {
        var texture = PngDecoder.Decode(entry.Data, stem);
        if (entry.Meta.Length == 0)
        {
            // A picture without a sprite table is one sprite of the picture's name.
            return [texture, new Sprite(texture, new Rect(0, 0, texture.width, texture.height), null, stem)];
        }
        // The picture is decoded before its table because the table is read against the real width
        // and height.
        var sheet = SpriteSheet.Parse(entry.Meta, texture.width, texture.height);
        // One slot more than there are sprites: a table of 3 gives 4 objects, the texture at 0 and
        // sprite i at i + 1. The sprites share that one texture.
        var result = new EngineObject[sheet.Sprites.Count + 1];
        result[0] = texture;
        for (var i = 0; i < sheet.Sprites.Count; i++)
        {
            var s = sheet.Sprites[i];
            result[i + 1] = new Sprite(texture, s.Rect, s.Pivot, s.Name) { border = s.Border };
        }
        return result;
    }
}
