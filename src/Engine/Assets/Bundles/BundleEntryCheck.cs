using System.Text;

namespace HostEngine.Assets;

/// <summary>
/// Checks an entry the way loading will read it, without other bundles at hand: pictures decode, sprite tables fit
/// their picture, prefabs and scenes parse, sounds are WAV or OGG, fonts are TrueType or OpenType, shaders have their
/// sections and materials parse. The bundle builder runs it on everything it packs.
/// </summary>
public static class BundleEntryCheck
{
    /// <summary>Raises <see cref="InvalidDataException"/> saying what is wrong with the entry.</summary>
    public static void Check(BundleEntry entry)
    {
        switch (entry.Kind)
        {
            case BundleEntryKind.Texture:
                var (w, h) = PngDecoder.ReadSize(entry.Data);
                PngDecoder.Decode(entry.Data);
                if (entry.Meta.Length > 0) SpriteSheet.Parse(entry.Meta, w, h);
                break;
            case BundleEntryKind.Prefab:
                PrefabReader.Parse(entry.Data, entry.Name, PrefabKind.Prefab);
                break;
            case BundleEntryKind.Scene:
                PrefabReader.Parse(entry.Data, entry.Name, PrefabKind.Scene);
                break;
            case BundleEntryKind.Audio:
                if (AssetDecoder.AudioFormat(entry.Data) is null) throw new InvalidDataException("audio: neither WAV nor OGG data");
                break;
            case BundleEntryKind.Font:
                if (!IsFont(entry.Data)) throw new InvalidDataException("font: not a TrueType or OpenType file");
                break;
            case BundleEntryKind.Shader:
                ShaderSource.Parse(Encoding.UTF8.GetString(entry.Data));
                break;
            case BundleEntryKind.Material:
                MaterialReader.References(entry.Data);
                break;
            case BundleEntryKind.Text:
                break;
            default:
                throw new InvalidDataException($"unknown entry kind {entry.Kind}");
        }
    }

    /// <summary>The references to assets of other bundles that the entry makes (prefab fields, material slots).</summary>
    public static IEnumerable<AssetReference> References(BundleEntry entry)
    {
        switch (entry.Kind)
        {
            case BundleEntryKind.Prefab or BundleEntryKind.Scene:
                var doc = PrefabReader.Parse(entry.Data, entry.Name, entry.Kind == BundleEntryKind.Scene ? PrefabKind.Scene : PrefabKind.Prefab);
                return doc.AllObjects().SelectMany(o => o.Components).SelectMany(c => c.AssetReferences()).ToArray();
            case BundleEntryKind.Material:
                return MaterialReader.References(entry.Data);
            default:
                return Array.Empty<AssetReference>();
        }
    }

    private static bool IsFont(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("OTTO"u8)
                             || data[..4].SequenceEqual("true"u8) || data[..4].SequenceEqual("ttcf"u8));
}
