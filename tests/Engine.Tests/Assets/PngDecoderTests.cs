/*
 * Checks PngDecoder against files built in memory. Picture supplies samples and expected RGBA for
 * each colour type, ColorTypesAndFilters crosses the types with the row filters, and the decoding
 * test compares row by row, as the file stores its rows top down and the texture bottom up.
 * Refused pairs damaged or unsupported files with part of the message each must cause. Header and
 * Build assemble some of those chunk by chunk, so that only the chosen field or data chunk is at
 * fault.
 */
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

public class PngDecoderTests
{
    /// <summary>
    /// The two differ so that swapped dimensions cannot pass, and the second row gives the up,
    /// average and Paeth filters a row above to work from.
    /// </summary>
    private const int W = 3, H = 2;

    /// <summary>Samples (rows top down) and the RGBA bytes expected for them, per colour type.</summary>
    private static (byte[] Samples, byte[] Expected, byte[]? Palette, byte[]? Trns) Picture(int colorType) => colorType switch
    {
        6 => (new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 128, 128, 128, 64 },
            new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 128, 128, 128, 64 }, null, null),
        2 => (new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 7, 8, 9, 200, 100, 50 },
            new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255, 7, 8, 9, 0, 200, 100, 50, 255 },
            null, new byte[] { 0, 7, 0, 8, 0, 9 }),
        0 => (new byte[] { 0, 100, 255, 30, 60, 90 },
            new byte[] { 0, 0, 0, 255, 100, 100, 100, 255, 255, 255, 255, 255, 30, 30, 30, 255, 60, 60, 60, 0, 90, 90, 90, 255 },
            null, new byte[] { 0, 60 }),
        4 => (new byte[] { 0, 255, 100, 128, 255, 0, 30, 1, 60, 2, 90, 3 },
            new byte[] { 0, 0, 0, 255, 100, 100, 100, 128, 255, 255, 255, 0, 30, 30, 30, 1, 60, 60, 60, 2, 90, 90, 90, 3 }, null, null),
        _ => (new byte[] { 0, 1, 2, 2, 1, 0 },
            new byte[] { 255, 0, 0, 255, 0, 255, 0, 10, 0, 0, 255, 255, 0, 0, 255, 255, 0, 255, 0, 10, 255, 0, 0, 255 },
            new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 }, new byte[] { 255, 10 }),
    };

    public static TheoryData<int, int> ColorTypesAndFilters()
    {
        var data = new TheoryData<int, int>();
        // Five colour types times five filters give 25 cases, so a filter that uses the wrong
        // pixel width for one type shows up by itself.
        foreach (var ct in new[] { 0, 2, 3, 4, 6 })
        foreach (var f in new[] { 0, 1, 2, 3, 4 }) data.Add(ct, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ColorTypesAndFilters))]
    public void Decodes_every_colour_type_and_row_filter_into_bottom_up_rgba(int colorType, int filter)
    {
        // The transparency bytes mean different things by type. For types 0 and 2 they name one
        // grey or colour that becomes fully transparent, such as grey 60. For the palette type
        // they list one alpha per entry: index 1 gets 10, and index 2, past the end of the list,
        // stays at 255.
        var (samples, expected, palette, trns) = Picture(colorType);
        var png = PngWriter.Encode(W, H, colorType, samples, filter, palette, trns);

        var texture = PngDecoder.Decode(png, "pic");

        Assert.Equal((W, H), (texture.width, texture.height));
        Assert.Equal("pic", texture.name);
        // With W = 3 and H = 2, the file's row 0 is found at byte (2 - 1 - 0) * 3 * 4 = 12 of the
        // texture and row 1 at byte 0.
        for (var y = 0; y < H; y++)
        {
            // The file's top row is the texture's last row.
            var row = texture.Pixels.AsSpan((H - 1 - y) * W * 4, W * 4).ToArray();
            Assert.Equal(expected.AsSpan(y * W * 4, W * 4).ToArray(), row);
        }
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var good = PngWriter.Solid(4, 4, Color.Red);
        var flipped = (byte[])good.Clone();
        // The signature takes 8 bytes, IHDR 25 and the next length field 4, so byte 40 is the last
        // letter of the chunk's type, which its CRC covers.
        flipped[40] ^= 0xFF; // inside the IDAT chunk
        // An IEND chunk has no body: 4 bytes of length, 4 of type and 4 of CRC, so this removes
        // exactly that chunk.
        var noIend = good[..^12];
        // The chunk and its CRC are correct and only the zlib data inside is bad, so the fault
        // must be found when unpacking.
        var wrongZlib = Build(w => PngWriter.Chunk(w, "IDAT", new byte[] { 1, 2, 3, 4, 5 }));
        var shortData = Build(w =>
        {
            using var ms = new MemoryStream();
            // Valid zlib data holding 5 bytes, where a 4x4 RGBA picture needs 4 * (1 + 4 * 4) =
            // 68.
            using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(new byte[5]);
            PngWriter.Chunk(w, "IDAT", ms.ToArray());
        });
        // Thirty bytes end inside IHDR, which runs up to byte 33. The palette with index 7 holds a
        // single colour, so only index 0 would be valid.
        return new TheoryData<string, byte[]>
        {
            { "bit depth 16 is not supported", PngWriter.Encode(2, 2, 6, new byte[32], bitDepth: 16) },
            { "interlaced pictures are not supported", PngWriter.Encode(2, 2, 6, new byte[16], interlace: 1) },
            { "no PNG signature", "GIF89a not a png at all"u8.ToArray() },
            { "CRC mismatch", flipped },
            { "file ends early", good[..30] },
            { "file ends early", noIend },
            { "image data is damaged", wrongZlib },
            { "image data ends early", shortData },
            { "palette picture without a PLTE chunk", PngWriter.Encode(2, 2, 3, new byte[4]) },
            { "palette index 7 is outside the palette", PngWriter.Encode(1, 1, 3, new byte[] { 7 }, palette: new byte[] { 1, 2, 3 }) },
            { "unknown colour type 5", Header(colorType: 5) },
            { "width or height is zero", Header(width: 0) },
            { "larger than", Header(width: 100_000) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_unsupported_or_damaged_files_with_a_reason(string reason, byte[] png)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.StartsWith("PNG: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// The height is fixed at 2 and there is no IDAT chunk, so a bad width or colour type must be
    /// reported before the missing data is.
    /// </summary>
    private static byte[] Header(int width = 2, int colorType = 6)
    {
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 2);
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        PngWriter.Chunk(ms, "IHDR", ihdr);
        PngWriter.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Runs the callback between IHDR and IEND of a 4x4 RGBA picture; the callback must write the
    /// whole data chunk, including its length and CRC.
    /// </summary>
    private static byte[] Build(Action<Stream> idat)
    {
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 4);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        PngWriter.Chunk(ms, "IHDR", ihdr);
        idat(ms);
        PngWriter.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }
}
