/*
 * Builds a PNG in memory. Gradient writes the raw rows, compresses them into one zlib stream and
 * emits the signature followed by the header, data and end chunks, in the order PNG demands. Chunk
 * frames each of them and calls Crc for its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Framework.Tests.Net.Http;

/// <summary>Writes small RGBA PNG files for the image download tests.</summary>
internal static class TestPng
{
    /// <summary>An RGBA picture whose pixel (x, y) counted from the top is (x*40, y*40, 200, 255).</summary>
    public static byte[] Gradient(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                // The cast keeps only the low byte, so the gradient repeats values from 7 on: 7*40
                // = 280 becomes 24.
                raw.WriteByte((byte)(x * 40));
                raw.WriteByte((byte)(y * 40));
                raw.WriteByte(200);
                raw.WriteByte(255);
            }
        }
        var packed = new MemoryStream();
        // Disposing z writes the final block and checksum, so packed is complete only after this
        // statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per sample
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum also covers the four type
    /// letters. The len buffer is reused for the checksum once the length is written.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, lowest bit first, with the start value and the result
    /// inverted as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
