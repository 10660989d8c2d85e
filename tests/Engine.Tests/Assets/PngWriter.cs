/*
 * Assembles PNG files in memory: Encode filters the rows, compresses them and places them between
 * the header and end chunks, while Chunk adds each length and CRC. Solid fills an RGBA buffer and
 * passes it to Encode. Header values are written as given and not checked, so that tests can make
 * files a decoder must refuse.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

/// <summary>Writes small PNG files for tests: any colour type, a chosen row filter, and header fields as given.</summary>
internal static class PngWriter
{
    /// <summary>
    /// <paramref name="samples"/> holds the rows top down, one pixel's channels after another. The filter
    /// type is applied to every row (0 none, 1 sub, 2 up, 3 average, 4 Paeth).
    /// </summary>
    public static byte[] Encode(int width, int height, int colorType, byte[] samples, int filter = 0, byte[]? palette = null,
        byte[]? trns = null, int bitDepth = 8, int interlace = 0)
    {
        // Bytes per pixel at one byte per channel; an unknown colour type is laid out like RGBA.
        // The bit depth and interlace arguments reach only the header and do not change this
        // layout.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row starts with one byte for its filter type: 3x2 RGBA has a stride of 12 and takes
        // 13 * 2 = 26 bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            raw[y * (stride + 1)] = (byte)filter;
            for (var i = 0; i < stride; i++)
            {
                int cur = samples[y * stride + i];
                // a is the same channel one pixel to the left, b the one above and c the one above
                // a; outside the picture they count as 0. They come from the unfiltered samples,
                // which a decoder has already rebuilt when it needs them.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps, as a decoder's addition does: 10 - 20 is stored as 246, and 246
                // + 20 wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(cur - predicted);
            }
        }
        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the result is read, because closing writes its
        // last bytes.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)interlace;
        Chunk(png, "IHDR", ihdr);
        // PNG requires the palette before the transparency chunk, and both before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (trns is not null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>An RGBA picture of one colour.</summary>
    public static byte[] Solid(int width, int height, Color color)
    {
        var samples = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            samples[i * 4] = color.R8;
            samples[i * 4 + 1] = color.G8;
            samples[i * 4 + 2] = color.B8;
            samples[i * 4 + 3] = color.A8;
        }
        return Encode(width, height, 6, samples);
    }

    public static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
        s.Write(n);
        // The CRC covers type and body together, while the length counts the body alone.
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(typeAndBody));
        s.Write(n);
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a and then b, the
    /// order a decoder must share. For a = 10, b = 20, c = 10 the estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
