using StbImageWriteSharp;

namespace HostEngine.Tests.Assets;

/// <summary>Small JPEG files of one colour, and headers that declare a size with no data behind it.</summary>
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

    /// <summary>Start marker, a frame header of the given coding (0xC0 baseline) and size for three components, end marker.</summary>
    public static byte[] HeaderOnly(int width, int height, byte coding = 0xC0) =>
    [
        0xFF, 0xD8,
        0xFF, coding, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
        0x01, 0x11, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
        0xFF, 0xD9,
    ];
}
