using Framework.Core;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Update;

/// <summary>
/// Reads the launcher's downloaded pictures from the picture cache: one file per URL under
/// "cosmos/polaris/" of the persistent data folder, named by the URL's MD5, holding a 4-byte signature, the PNG
/// length and the PNG.
/// </summary>
internal static class LoadingLookCache
{
    private static readonly byte[] s_Magic = [7, 4, 5, 6];

    public static string PathOf(string url) => Application.persistentDataPath + "/cosmos/polaris/" + Utils.GetMD5(url) + ".ori";

    public static bool Has(string? url) => !string.IsNullOrEmpty(url) && File.Exists(PathOf(url));

    /// <summary>The cached picture of a URL; throws <see cref="InvalidDataException"/> for a damaged file.</summary>
    public static Texture2D Load(string url)
    {
        var data = File.ReadAllBytes(PathOf(url));
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(s_Magic)) throw new InvalidDataException("not a cached picture: " + url);
        var length = BitConverter.ToInt32(data, 4);
        if (length < 0 || data.Length != length + 8L) throw new InvalidDataException("cached picture of the wrong length: " + url);
        return ImageDecoder.Decode(data[8..], Path.GetFileName(url));
    }
}
