using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine.Assets;

/// <summary>
/// Reads PNG pictures into textures: 8 bits per sample, grey, grey with alpha, RGB, RGBA or palette, not interlaced,
/// with the transparency chunk honoured. Anything else, and any damaged file, is refused with an
/// <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class PngDecoder
{
    /// <summary>Pictures larger than this are refused before anything is allocated for them.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const uint IHDR = 0x49484452, PLTE = 0x504C5445, IDAT = 0x49444154, IEND = 0x49454E44, tRNS = 0x74524E53;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static Texture2D Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var header = Parse(data, out var idat, out var palette, out var transparency);
        var raw = Inflate(idat, header);
        var texture = new Texture2D(header.Width, header.Height) { name = name };
        Unfilter(raw, header);
        ToRgba(raw, header, palette, transparency, texture.Pixels);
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

    private static Header Parse(byte[] data, out MemoryStream idat, out byte[]? palette, out byte[]? transparency)
    {
        if (!HasSignature(data)) throw Bad("not a PNG file (no PNG signature)");
        idat = new MemoryStream();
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
                    idat.Write(body);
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
        if (idat.Length == 0) throw Bad("no image data (IDAT)");
        idat.Position = 0;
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

    private static byte[] Inflate(MemoryStream idat, Header h)
    {
        var expected = (long)(h.Stride + 1) * h.Height;
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw Bad($"image data ends early ({read} of {expected} bytes)");
                read += n;
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("PNG:", StringComparison.Ordinal))
        {
            throw Bad($"image data is damaged ({ex.Message})");
        }
        return raw;
    }

    private static void Unfilter(byte[] raw, Header h)
    {
        var stride = h.Stride;
        var bpp = h.Channels;
        for (var y = 0; y < h.Height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = raw.AsSpan(row + 1, stride);
            var prev = y == 0 ? Span<byte>.Empty : raw.AsSpan(row - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (var i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (var i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bpp ? cur[i - bpp] : 0;
                        var up = y > 0 ? prev[i] : 0;
                        cur[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0;
                        int b = y > 0 ? prev[i] : 0;
                        int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        cur[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw Bad($"unknown row filter {filter} in row {y}");
            }
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static void ToRgba(byte[] raw, Header h, byte[]? palette, byte[]? trns, byte[] rgba)
    {
        var stride = h.Stride;
        // PNG rows run top down; textures keep row 0 at the bottom.
        for (var y = 0; y < h.Height; y++)
        {
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rgba.AsSpan((h.Height - 1 - y) * h.Width * 4, h.Width * 4);
            for (var x = 0; x < h.Width; x++)
            {
                byte r, g, b, a = 255;
                switch (h.ColorType)
                {
                    case 0:
                        r = g = b = src[x];
                        if (trns is { Length: >= 2 } && src[x] == trns[1] && trns[0] == 0) a = 0;
                        break;
                    case 4:
                        r = g = b = src[x * 2];
                        a = src[x * 2 + 1];
                        break;
                    case 2:
                        r = src[x * 3];
                        g = src[x * 3 + 1];
                        b = src[x * 3 + 2];
                        if (trns is { Length: >= 6 } && trns[0] == 0 && trns[2] == 0 && trns[4] == 0
                            && r == trns[1] && g == trns[3] && b == trns[5]) a = 0;
                        break;
                    case 6:
                        r = src[x * 4];
                        g = src[x * 4 + 1];
                        b = src[x * 4 + 2];
                        a = src[x * 4 + 3];
                        break;
                    default: // palette
                        var index = src[x];
                        if (index * 3 + 2 >= palette!.Length) throw Bad($"palette index {index} is outside the palette");
                        r = palette[index * 3];
                        g = palette[index * 3 + 1];
                        b = palette[index * 3 + 2];
                        if (trns is not null && index < trns.Length) a = trns[index];
                        break;
                }
                dst[x * 4] = r;
                dst[x * 4 + 1] = g;
                dst[x * 4 + 2] = b;
                dst[x * 4 + 3] = a;
            }
        }
    }

    private static string TypeName(uint type) =>
        new(new[] { (char)(type >> 24), (char)((type >> 16) & 0xFF), (char)((type >> 8) & 0xFF), (char)(type & 0xFF) });

    private static InvalidDataException Bad(string why) => new("PNG: " + why);
}
