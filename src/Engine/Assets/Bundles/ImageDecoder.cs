using System.Buffers.Binary;
using StbImageSharp;

namespace HostEngine.Assets;

/// <summary>
/// Reads PNG and JPEG pictures into textures (bottom-up RGBA) with StbImageSharp. The size a header declares is
/// checked before anything is allocated for the pixels: against <see cref="MaxSide"/> and <see cref="MaxPixels"/>,
/// and against what the file's data can possibly hold, so a small file that claims a huge picture is refused
/// instead of costing the memory it claims. A refused or damaged picture raises <see cref="InvalidDataException"/>.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    // Deflate makes at most 258 bytes of a match coded in 2 bits or so: no stream grows more than this per byte.
    private const long MaxDeflateRatio = 1032;

    // Every 8x8 block of a Huffman-coded JPEG costs at least one bit (its DC code), progressive or not.
    private const long MaxJpegBlocksPerByte = 8;

    private const uint IHDR = 0x49484452, IDAT = 0x49444154, IEND = 0x49454E44;

    public static bool IsPng(ReadOnlySpan<byte> data) => PngDecoder.HasSignature(data);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>A PNG or JPEG picture as a texture.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        string format;
        if (IsPng(data))
        {
            CheckPng(data);
            format = "PNG";
        }
        else if (IsJpeg(data))
        {
            CheckJpeg(data);
            format = "JPEG";
        }
        else
        {
            throw new InvalidDataException("Image: neither a PNG nor a JPEG file");
        }
        var (rgba, w, h) = Pixels(data, ColorComponents.RedGreenBlueAlpha, format);
        return ToTexture(rgba, w, h, name);
    }

    /// <summary>Width and height checked against the caps: the shared part of every format's header check.</summary>
    internal static void CheckSize(long width, long height, string format)
    {
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{format}: width or height is zero");
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"{format}: picture of {width}x{height} is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels");
    }

    /// <summary>Refuses a PNG whose rows cannot come out of the compressed data it carries.</summary>
    internal static void CheckPngData(long width, long height, int samplesPerPixel, int bitDepth, long compressedBytes)
    {
        var rawBytes = height * (1 + (width * samplesPerPixel * bitDepth + 7) / 8);
        if (rawBytes > compressedBytes * MaxDeflateRatio + 1024)
            throw new InvalidDataException($"PNG: image data ends early ({compressedBytes} bytes cannot hold a picture of {width}x{height})");
    }

    /// <summary>Decodes with StbImageSharp; its failures come back as <see cref="InvalidDataException"/>.</summary>
    internal static (byte[] Data, int Width, int Height) Pixels(byte[] data, ColorComponents components, string format)
    {
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, components);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var why = ex.Message.Trim();
            if (why.Contains("not enough pixels", StringComparison.Ordinal)) throw new InvalidDataException($"{format}: image data ends early");
            throw new InvalidDataException($"{format}: image data is damaged ({(why.Length > 0 ? why : ex.GetType().Name)})", ex);
        }
        if (result?.Data is null) throw new InvalidDataException($"{format}: image data is damaged");
        var perPixel = components == ColorComponents.Grey ? 1 : 4;
        if (result.Data.Length < (long)result.Width * result.Height * perPixel) throw new InvalidDataException($"{format}: image data ends early");
        return (result.Data, result.Width, result.Height);
    }

    /// <summary>A texture of top-down RGBA rows (textures keep row 0 at the bottom).</summary>
    internal static Texture2D ToTexture(byte[] rgba, int width, int height, string name)
    {
        var texture = new Texture2D(width, height) { name = name };
        var row = width * 4;
        for (var y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * row, texture.Pixels, (height - 1 - y) * row, row);
        return texture;
    }

    private static void CheckPng(byte[] data)
    {
        var pos = 8;
        long idat = 0;
        var sawHeader = false;
        long width = 0, height = 0;
        int depth = 0, samples = 0;
        while (true)
        {
            if (data.Length - pos < 12) throw new InvalidDataException("PNG: file ends early (a chunk is cut off)");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            if (length > data.Length - pos - 12) throw new InvalidDataException("PNG: file ends early (a chunk is cut off)");
            var body = data.AsSpan(pos + 8, (int)length);
            pos += 12 + (int)length;
            if (!sawHeader)
            {
                if (type != IHDR || body.Length != 13) throw new InvalidDataException("PNG: the first chunk is not a valid IHDR");
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                samples = body[9] switch
                {
                    0 or 3 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG: unknown colour type {body[9]}"),
                };
                if (depth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException($"PNG: bit depth {depth} is not valid");
                CheckSize(width, height, "PNG");
                sawHeader = true;
                continue;
            }
            if (type == IDAT) idat += length;
            if (type == IEND) break;
        }
        if (idat == 0) throw new InvalidDataException("PNG: no image data (IDAT)");
        CheckPngData(width, height, samples, depth, idat);
    }

    private static void CheckJpeg(byte[] data)
    {
        // Segments after the start marker up to the frame header, which holds the size.
        var pos = 2;
        while (true)
        {
            while (pos < data.Length && data[pos] == 0xFF && pos + 1 < data.Length && data[pos + 1] == 0xFF) pos++;
            if (data.Length - pos < 2 || data[pos] != 0xFF) throw new InvalidDataException("JPEG: file ends before the frame header");
            var marker = data[pos + 1];
            if (marker is 0xD9 or 0xDA) throw new InvalidDataException("JPEG: no frame header before the image data");
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }
            if (data.Length - pos < 4) throw new InvalidDataException("JPEG: file ends before the frame header");
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 2));
            if (length < 2 || pos + 2 + length > data.Length) throw new InvalidDataException("JPEG: file ends before the frame header");
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                if (length < 8) throw new InvalidDataException("JPEG: frame header too short");
                long height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 5));
                long width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 7));
                CheckSize(width, height, "JPEG");
                var blocks = ((width + 7) / 8) * ((height + 7) / 8);
                if (blocks > (long)data.Length * MaxJpegBlocksPerByte + 64)
                    throw new InvalidDataException($"JPEG: image data ends early ({data.Length} bytes cannot hold a picture of {width}x{height})");
                return;
            }
            if (marker is >= 0xC3 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                throw new InvalidDataException($"JPEG: coding 0x{marker:X2} is not supported (baseline and progressive only)");
            pos += 2 + length;
        }
    }
}
