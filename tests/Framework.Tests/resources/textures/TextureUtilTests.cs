/*
 * Exercises the on-disk picture cache of TextureUtil, keyed by URL, inside a temporary
 * FrameworkWorld. The tests store a picture, inspect or damage the file behind it, then load it
 * and compare pixels. A valid file is a 4-byte signature, a little-endian 32-bit PNG length and
 * the PNG itself, so the length always equals the file size minus 8. The load's second argument
 * decides whether a picture kept in memory may answer instead of the file.
 */
using System.Buffers.Binary;
using Framework.Tests.Resources.Bundles;
using HostEngine;
using Velbrook.Utils;

namespace Framework.Tests.Resources.Textures;

public sealed class TextureUtilTests : IDisposable
{
    private const string Url = "https://pics.example/avatar/42.png";
    private readonly FrameworkWorld m_W = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        // The log capture ends before the world does, the reverse of the order in which the fields
        // create them.
        m_Log.Dispose();
        m_W.Dispose();
    }

    private static Texture2D Picture(int w, int h, Func<int, int, Color> colour)
    {
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++) tex.SetPixel(x, y, colour(x, y));
        return tex;
    }

    // Noise compresses badly, so the second picture's PNG is surely the shorter one.
    private static Texture2D Noise(int w, int h)
    {
        // The fixed seed gives the same noise, and so the same file size, on each run.
        var rng = new Random(7);
        return Picture(w, h, (_, _) => Color.FromBytes((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255));
    }

    [Fact]
    public void A_stored_picture_loads_back_with_the_same_pixels_the_right_way_up_in_a_file_of_header_and_png()
    {
        // Red grows with x, green with y and alpha falls from 255 to 253, so a flipped, mirrored
        // or alpha-less result cannot equal the source.
        var tex = Picture(3, 2, (x, y) => Color.FromBytes((byte)(x * 80), (byte)(y * 200), 7, (byte)(255 - x)));
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, tex));

        var path = TextureUtil.GenEncryptTexturePath(Url);
        Assert.Equal(m_W.Dir + "/cosmos/polaris/" + TextureUtil.GetMD5(Url) + ".ori", path);
        var file = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 7, 4, 5, 6 }, file[..4]);
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(0x89, file[8]); // a PNG follows

        var back = TextureUtil.LoadEncryptTextureToLocal(Url, false);
        Assert.NotNull(back);
        Assert.Equal(tex.Pixels, back.Pixels);
    }

    [Fact]
    public void A_shorter_picture_over_a_longer_cached_one_leaves_a_valid_file_without_a_stale_tail()
    {
        // The long file must exist first: if the second store only overwrote its beginning, old
        // bytes would remain and the length field would no longer match.
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Noise(64, 64)));
        var longer = new FileInfo(TextureUtil.GenEncryptTexturePath(Url)).Length;

        var small = Picture(2, 2, (_, _) => Color.White);
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, small));

        var file = File.ReadAllBytes(TextureUtil.GenEncryptTexturePath(Url));
        Assert.True(file.Length < longer);
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(small.Pixels, TextureUtil.LoadEncryptTextureToLocal(Url, false)!.Pixels);
        // Storing twice must leave no temporary file beside the cached one.
        Assert.Empty(Directory.GetFiles(TextureUtil.EncryptTexturePath, "*.tmp"));
    }

    [Fact]
    public void The_own_head_is_kept_in_memory_but_a_deleted_file_comes_first()
    {
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Picture(2, 2, (_, _) => Color.Red)));
        var first = TextureUtil.LoadEncryptTextureToLocal(Url, true);
        // Another picture on disk: the kept one is still returned, without reading the file.
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Picture(2, 2, (_, _) => Color.Blue)));
        Assert.Same(first, TextureUtil.LoadEncryptTextureToLocal(Url, true));
        // With false the file is decoded anew, which yields a different object from the kept red
        // picture.
        Assert.NotSame(first, TextureUtil.LoadEncryptTextureToLocal(Url, false));

        // Deleting has to win over memory: the next load gets null although the same URL was
        // answered from memory just before.
        TextureUtil.DeleteLocalEncryptTexture(Url);
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(Url, true));
    }

    /// <summary>
    /// Each row turns a valid file into a broken one. One byte cut or added makes the stored length
    /// disagree with the size by one, and four 0xFF bytes read as length -1. The last row keeps
    /// header and length intact, so only decoding the PNG can reveal the damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "header only", f => f[..8] },
        { "short of the header", f => f[..5] },
        { "wrong signature", f => [7, 4, 5, 7, .. f[4..]] },
        { "one byte cut", f => f[..^1] },
        { "one byte more", f => [.. f, 0] },
        { "negative length", f => [.. f[..4], 0xFF, 0xFF, 0xFF, 0xFF, .. f[8..]] },
        { "damaged png", f => [.. f[..8], .. new byte[f.Length - 8]] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_cache_file_loads_as_nothing_and_stays_until_replaced(string why, Func<byte[], byte[]> damage)
    {
        var tex = Picture(4, 4, (x, _) => x > 1 ? Color.Green : Color.Black);
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, tex));
        var path = TextureUtil.GenEncryptTexturePath(Url);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        // A rejected file gives null rather than an exception, and is not deleted; the next store
        // overwrites it and loading works again.
        Assert.True(TextureUtil.LoadEncryptTextureToLocal(Url, true) is null, why);
        Assert.True(File.Exists(path), why);
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, tex));
        Assert.Equal(tex.Pixels, TextureUtil.LoadEncryptTextureToLocal(Url, false)!.Pixels);
    }

    [Fact]
    public void Clearing_empties_the_folder_and_keeps_it_and_nothing_is_stored_without_a_url_or_picture()
    {
        Assert.True(TextureUtil.EncryptTextureToLocal(Url, Picture(1, 1, (_, _) => Color.White)));
        // The subfolder shows that clearing removes directories as well as cached files, while the
        // cache folder itself survives.
        Directory.CreateDirectory(Path.Combine(TextureUtil.EncryptTexturePath, "sub"));
        TextureUtil.ClearEncryptTexPath();
        Assert.True(Directory.Exists(TextureUtil.EncryptTexturePath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(TextureUtil.EncryptTexturePath));

        Assert.False(TextureUtil.EncryptTextureToLocal("", Picture(1, 1, (_, _) => Color.White)));
        Assert.False(TextureUtil.EncryptTextureToLocal(Url, null));
        Assert.Null(TextureUtil.LoadEncryptTextureToLocal(null, true));
        TextureUtil.DeleteLocalEncryptTexture(null);
    }

    [Fact]
    public void A_key_is_32_upper_case_hex_digits_so_the_file_name_has_36_characters()
    {
        // The space, slashes, umlaut and query would be awkward in a file name; the hash replaces
        // them with 32 hex digits, and ".ori" makes 36.
        var name = Path.GetFileName(TextureUtil.GenEncryptTexturePath("http://x/a b/ü?q=1"));
        Assert.Equal(36, name.Length);
        Assert.Matches("^[0-9A-F]{32}\\.ori$", name);
        Assert.True(TextureUtil.CompareArray([1, 2], [1, 2]));
        // An equal beginning is not enough: arrays of different length differ.
        Assert.False(TextureUtil.CompareArray([1, 2], [1, 2, 3]));
    }
}
