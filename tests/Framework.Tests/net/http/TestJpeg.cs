/*
 * Fills a packed buffer of three bytes per pixel with one colour and encodes it as a JPEG at
 * quality 95; JPEG is lossy, so decoded pixels can differ slightly from that colour.
 */
using StbImageWriteSharp;

namespace Framework.Tests.Net.Http;

/// <summary>Small JPEG files of one colour.</summary>
internal static class TestJpeg
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }
}
