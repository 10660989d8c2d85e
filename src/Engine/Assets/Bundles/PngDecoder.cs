using System.Buffers.Binary;

namespace HostEngine.Assets;

/// <summary>
/// Reads the PNG pictures of bundles into textures: 8 bits per sample, grey, grey with alpha, RGB, RGBA or palette,
/// not interlaced, with the transparency chunk honoured. The file's structure (chunks, checksums, header) is checked
/// here; the pixels are decoded by StbImageSharp once the declared size fits the caps and the data it carries
/// (see <see cref="ImageDecoder"/>). Anything else, and any damaged file, is refused with an
/// <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class PngDecoder
{
    /// <summary>Pictures larger than this are refused before anything is allocated for them.</summary>
    public const int MaxSide = ImageDecoder.MaxSide;
    public const long MaxPixels = ImageDecoder.MaxPixels;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const uint IHDR = 0x49484452, PLTE = 0x504C5445, IDAT = 0x49444154, IEND = 0x49454E44, tRNS = 0x74524E53;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static Texture2D Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var header = Parse(data, out var idat, out var palette, out var transparency);
        ImageDecoder.CheckPngData(header.Width, header.Height, header.Channels, 8, idat);
        if (header.ColorType != 3)
        {
            var (rgba, w, h) = ImageDecoder.Pixels(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha, "PNG");
            return ImageDecoder.ToTexture(rgba, w, h, name);
        }
        // A palette picture is decoded as the grey picture of its indices, so an index outside the palette is seen.
        var (indices, width, height) = ImageDecoder.Pixels(AsGrey(data), StbImageSharp.ColorComponents.Grey, "PNG");
        var texture = new Texture2D(width, height) { name = name };
        Colour(indices, width, height, palette!, transparency, texture.Pixels);
        return texture;
    }

    /// <summary>Width and height of a PNG after checking that it is one this decoder reads (the pixels are not decoded).</summary>
    public static (int Width, int Height) ReadSize(byte[] data)
    {
        var header = Parse(data, out _, out _, out _);
        return (header.Width, header.Height);
    }

    private readonly record struct Header(int Width, int Height, int ColorType, int Channels)
    {
        public int Stride => Width * Channels;
    }

    private static Header Parse(byte[] data, out long idat, out byte[]? palette, out byte[]? transparency)
    {
        if (!HasSignature(data)) throw Bad("not a PNG file (no PNG signature)");
        idat = 0;
        palette = null;
        transparency = null;
        Header? header = null;
        var pos = 8;
        var sawEnd = false;
        while (!sawEnd)
        {
            if (data.Length - pos < 12) throw Bad("file ends early (a chunk is cut off)");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            if (length > int.MaxValue || length > data.Length - pos - 12) throw Bad("file ends early (a chunk is cut off)");
            var body = data.AsSpan(pos + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            if (Crc32.Compute(data.AsSpan(pos + 4, 4 + (int)length)) != storedCrc)
                throw Bad($"chunk {TypeName(type)} is damaged (CRC mismatch)");
            pos += 12 + (int)length;

            if (header is null && type != IHDR) throw Bad("the first chunk is not IHDR");
            switch (type)
            {
                case IHDR:
                    if (header is not null) throw Bad("more than one IHDR chunk");
                    header = ReadHeader(body);
                    break;
                case PLTE:
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3) throw Bad("PLTE chunk has a bad length");
                    palette = body.ToArray();
                    break;
                case tRNS:
                    transparency = body.ToArray();
                    break;
                case IDAT:
                    idat += body.Length;
                    break;
                case IEND:
                    sawEnd = true;
                    break;
                default:
                    // Bit 5 of the first letter clear: a critical chunk this decoder does not know.
                    if ((type & 0x20000000) == 0) throw Bad($"unsupported critical chunk {TypeName(type)}");
                    break;
            }
        }
        var h = header!.Value;
        if (h.ColorType == 3 && palette is null) throw Bad("palette picture without a PLTE chunk");
        if (idat == 0) throw Bad("no image data (IDAT)");
        return h;
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13) throw Bad("IHDR chunk has a bad length");
        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int bitDepth = body[8], colorType = body[9], compression = body[10], filter = body[11], interlace = body[12];
        if (width == 0 || height == 0) throw Bad("width or height is zero");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw Bad($"picture of {width}x{height} is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels");
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw Bad($"unknown colour type {colorType}"),
        };
        if (bitDepth != 8) throw Bad($"bit depth {bitDepth} is not supported (only 8 bits per sample)");
        if (compression != 0) throw Bad($"unknown compression method {compression}");
        if (filter != 0) throw Bad($"unknown filter method {filter}");
        if (interlace == 1) throw Bad("interlaced pictures are not supported");
        if (interlace != 0) throw Bad($"unknown interlace method {interlace}");
        return new Header((int)width, (int)height, colorType, channels);
    }

    /// <summary>The same picture with its header saying grey: the samples come out as they are, palette indices.</summary>
    private static byte[] AsGrey(byte[] data)
    {
        using var grey = new MemoryStream(data.Length);
        grey.Write(Signature);
        var pos = 8;
        while (pos < data.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            var chunk = data.AsSpan(pos, 12 + length);
            pos += 12 + length;
            if (type == IHDR)
            {
                var header = chunk.ToArray();
                header[8 + 9] = 0;
                BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8 + 13), Crc32.Compute(header.AsSpan(4, 4 + 13)));
                grey.Write(header);
            }
            else if (type is IDAT or IEND)
            {
                grey.Write(chunk);
            }
        }
        return grey.ToArray();
    }

    private static void Colour(byte[] indices, int width, int height, byte[] palette, byte[]? trns, byte[] rgba)
    {
        // Rows run top down in the file; textures keep row 0 at the bottom.
        for (var y = 0; y < height; y++)
        {
            var src = indices.AsSpan(y * width, width);
            var dst = rgba.AsSpan((height - 1 - y) * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var index = src[x];
                if (index * 3 + 2 >= palette.Length) throw Bad($"palette index {index} is outside the palette");
                dst[x * 4] = palette[index * 3];
                dst[x * 4 + 1] = palette[index * 3 + 1];
                dst[x * 4 + 2] = palette[index * 3 + 2];
                dst[x * 4 + 3] = trns is not null && index < trns.Length ? trns[index] : (byte)255;
            }
        }
    }

    private static string TypeName(uint type) =>
        new(new[] { (char)(type >> 24), (char)((type >> 16) & 0xFF), (char)((type >> 8) & 0xFF), (char)(type & 0xFF) });

    private static InvalidDataException Bad(string why) => new("PNG: " + why);
}
