/*
 * Checks ImageDecoder, which turns PNG or JPEG bytes into a texture, with pictures it must read
 * and files it must refuse. Pictures and Refused feed the two theories. The refusal tests also
 * measure managed allocation, because a tiny file can declare a huge picture, and the last one
 * holds PngDecoder to the same limit. PngWriter, TestJpeg and TinyPng build the files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

public class ImageDecoderTests
{
    /// <summary>
    /// Each row ends with the one RGBA value that every pixel must have. JPEG works in blocks of
    /// 8x8 pixels, so the 5x3 picture makes the decoder drop the padding around it.
    /// </summary>
    public static TheoryData<string, byte[], int, int, byte[]> Pictures() => new()
    {
        { "PNG", PngWriter.Solid(3, 2, Color.Red), 3, 2, [255, 0, 0, 255] },
        // Downloads may be interlaced (which bundle content never is).
        { "interlaced PNG", PngWriter.Encode(1, 1, 6, [0, 255, 0, 128], interlace: 1), 1, 1, [0, 255, 0, 128] },
        { "JPEG", TestJpeg.Solid(16, 8, 0, 0, 255), 16, 8, [0, 0, 255, 255] },
        { "JPEG of an odd size", TestJpeg.Solid(5, 3, 255, 255, 255), 5, 3, [255, 255, 255, 255] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decodes_png_and_jpeg_into_rgba(string what, byte[] file, int width, int height, byte[] rgba)
    {
        var texture = ImageDecoder.Decode(file, what);

        Assert.Equal((width, height), (texture.width, texture.height));
        Assert.Equal(what, texture.name);
        // JPEG is lossy, so a channel may be off by 4, clamped to the byte range: 128 accepts 124
        // to 132, and 255 accepts 251 to 255.
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        for (var c = 0; c < 4; c++)
            Assert.InRange(texture.Pixels[i + c], Math.Max(0, rgba[c] - 4), Math.Min(255, rgba[c] + 4));
    }

    /// <summary>
    /// Each row holds the prefix the message must start with, the file, and part of the reason;
    /// "any" marks a file of unknown format, for which no prefix is checked.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        // Sizes within the caps that the data could never fill: refused by the header check, before the decoder
        // (whose buffers are unmanaged, so not counted below) allocates anything.
        { "PNG", TinyPng(8192, 8192), "cannot hold a picture of 8192x8192" },
        { "PNG", TinyPng(16384, 4096), "cannot hold a picture of 16384x4096" },
        { "JPEG", TestJpeg.HeaderOnly(16000, 4000), "cannot hold a picture of 16000x4000" },
        { "JPEG", TestJpeg.HeaderOnly(4096, 2048, 0xC2), "cannot hold a picture of 4096x2048" },
        { "PNG", TinyPng(20000, 10), "larger than 16384x16384" },
        { "JPEG", TestJpeg.HeaderOnly(20000, 10), "larger than 16384x16384" },
        { "JPEG", TestJpeg.HeaderOnly(0, 10), "width or height is zero" },
        { "JPEG", TestJpeg.HeaderOnly(8, 8, 0xC3), "not supported" },
        { "JPEG", [0xFF, 0xD8, 0xFF, 0xD9], "no frame header" },
        { "any", "GIF89a, not a picture this reads"u8.ToArray(), "neither a PNG nor a JPEG" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_the_data_cannot_hold_before_allocating_it(string format, byte[] file, string reason)
    {
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(reason, ex.Message);
        if (format != "any") Assert.StartsWith(format + ": ", ex.Message);
        // The limit is 1 MiB, while an 8192x8192 RGBA buffer takes 268,435,456 bytes, so a managed
        // buffer of the declared size cannot go unnoticed.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void The_bundle_decoder_refuses_a_huge_declared_size_with_little_data_before_allocating_it()
    {
        var file = TinyPng(8192, 8192);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith("PNG: image data ends early", ex.Message);
        Assert.Contains("cannot hold a picture of 8192x8192", ex.Message);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    /// <summary>A well-formed RGBA PNG header with a few bytes of compressed zeros as its data.</summary>
    private static byte[] TinyPng(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits per channel and colour type 6, RGBA; the remaining header bytes stay zero.
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var z = new MemoryStream();
        // The 4096 zeros fall far short of the 8192 * (1 + 8192 * 4) = 268,443,648 bytes that an
        // 8192x8192 header calls for. The inner stream must be closed before z is read, because
        // closing writes its last bytes.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(new byte[4096]);
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        PngWriter.Chunk(ms, "IHDR", ihdr);
        PngWriter.Chunk(ms, "IDAT", z.ToArray());
        PngWriter.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }
}
