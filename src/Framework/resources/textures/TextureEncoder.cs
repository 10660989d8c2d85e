using HostEngine;
using StbImageWriteSharp;

namespace Velbrook.Utils;

/// <summary>Texture pixels as JPEG or PNG bytes (textures keep row 0 at the bottom, both formats at the top).</summary>
internal static class TextureEncoder
{
    /// <summary>RGB JPEG at the quality given (clamped to 1..100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(Texture2D picture, int quality)
    {
        int w = picture.width, h = picture.height;
        var rgb = new byte[w * h * 3];
        var src = picture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var from = (h - 1 - y) * w * 4;
            var to = y * w * 3;
            for (var x = 0; x < w; x++)
            {
                rgb[to + x * 3] = src[from + x * 4];
                rgb[to + x * 3 + 1] = src[from + x * 4 + 1];
                rgb[to + x * 3 + 2] = src[from + x * 4 + 2];
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>RGBA PNG.</summary>
    public static byte[] EncodePng(Texture2D tex)
    {
        var row = tex.width * 4;
        var rgba = new byte[row * tex.height];
        for (var y = 0; y < tex.height; y++) Buffer.BlockCopy(tex.Pixels, y * row, rgba, (tex.height - 1 - y) * row, row);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, tex.width, tex.height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
