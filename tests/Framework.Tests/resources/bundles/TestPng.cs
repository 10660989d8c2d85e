/*
 * Builds a one-colour PNG in memory, so a test needs no picture on disk. Solid fills raw rows,
 * compresses them and writes the signature, then has Chunk frame header, data and end in that
 * order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Tests.Resources.Bundles;

/// <summary>Small RGBA PNG files of one colour for bundle tests.</summary>
internal static class TestPng
{
    public static byte[] Solid(int width, int height, Color color)
    {
        // A row is one filter byte, left at 0 for no filter, then four bytes per pixel: 2 x 3
        // pixels take (2 * 4 + 1) * 3 = 27 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = y * (width * 4 + 1) + 1 + x * 4;
            (raw[i], raw[i + 1], raw[i + 2], raw[i + 3]) = (color.R8, color.G8, color.B8, color.A8);
        }
        using var z = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so it must end before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
        s.Write(n);
        // The checksum covers type and body, not the length.
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(typeAndBody));
        s.Write(n);
    }
}
