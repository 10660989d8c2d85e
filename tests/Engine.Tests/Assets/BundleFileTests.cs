/*
 * Checks the bundle format byte by byte. Sample builds a four-entry bundle, ToBytes serialises it,
 * and BundleFile.Parse must either give back the same content or throw an InvalidDataException
 * that names the fault. The refusal tests cut, alter, extend or hand-build the bytes in memory;
 * the last test alone goes through the disk and removes its own directory.
 */
using System.Text;
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

public class BundleFileTests
{
    /// <summary>
    /// The entries cover an entry with meta bytes, non-ASCII text in data and in a name, and data
    /// of length zero.
    /// </summary>
    private static BundleFile Sample() => new("Assets/ResourcesAb/Icon/Misc", new[]
    {
        new BundleEntry("Misc.png", BundleEntryKind.Texture, PngWriter.Solid(4, 4, Color.Red), "{\"sprites\":[]}"u8.ToArray()),
        new BundleEntry("readme.txt", BundleEntryKind.Text, "héllo"u8.ToArray()),
        new BundleEntry("empty.bytes", BundleEntryKind.Text, Array.Empty<byte>()),
        new BundleEntry("名前.shader", BundleEntryKind.Shader, Encoding.UTF8.GetBytes("[fragment]\nvoid main(){}\n")),
    });

    [Fact]
    public void Round_trips_key_names_kinds_data_and_meta()
    {
        var bytes = Sample().ToBytes();

        var read = BundleFile.Parse(bytes);

        Assert.Equal("Assets/ResourcesAb/Icon/Misc", read.Key);
        // Hex strings compare by content, whereas byte arrays inside the tuples would compare by
        // reference and never match.
        Assert.Equal(Sample().Entries.Select(e => (e.Name, e.Kind, Convert.ToHexString(e.Data), Convert.ToHexString(e.Meta))),
            read.Entries.Select(e => (e.Name, e.Kind, Convert.ToHexString(e.Data), Convert.ToHexString(e.Meta))));
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_refused_with_a_clear_error()
    {
        var bytes = Sample().ToBytes();
        for (var length = 0; length < bytes.Length; length++)
        {
            var ex = Assert.Throws<InvalidDataException>(() => BundleFile.Parse(bytes[..length], "cut.bundle"));
            Assert.StartsWith("bundle cut.bundle: ", ex.Message);
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // XOR with a non-zero value changes the byte whatever it held, so each copy differs
            // from the good file in exactly one place.
            damaged[i] ^= 0x5A;
            var ex = Assert.Throws<InvalidDataException>(() => BundleFile.Parse(damaged, "bad.bundle"));
            Assert.StartsWith("bundle bad.bundle: ", ex.Message);
        }
        var longer = bytes.Concat(new byte[] { 0 }).ToArray();
        Assert.Contains("unexpected bytes after its end", Assert.Throws<InvalidDataException>(() => BundleFile.Parse(longer)).Message);
    }

    [Theory]
    [InlineData(0, "truncated")]
    [InlineData(10, "truncated")]
    [InlineData(-1, "not a bundle file")]
    public void Names_the_fault(int cut, string reason)
    {
        // A cut of -1 selects bytes of another format; other values keep that many bytes of a good
        // file, and ten still end inside the header.
        var bytes = cut >= 0 ? Sample().ToBytes()[..cut] : "PK\u0003\u0004 this is a zip file, not a bundle"u8.ToArray();
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => BundleFile.Parse(bytes)).Message);
    }

    [Fact]
    public void A_table_claiming_huge_counts_is_refused_without_allocating_for_them()
    {
        // A table of contents whose entry count is enormous, with a matching CRC.
        var table = new List<byte> { 0, 0 };
        // Claims 4,294,967,295 entries in a table that ends right here, so the count must be
        // compared with the bytes left before anything is sized by it.
        table.AddRange(BitConverter.GetBytes(uint.MaxValue));
        var header = new byte[BundleFile.HeaderSize];
        "HBDL"u8.CopyTo(header);
        header[4] = 1;
        // The table's length and CRC are correct, so that the refusal comes from the count and not
        // from an earlier check.
        BitConverter.GetBytes((uint)table.Count).CopyTo(header, 8);
        BitConverter.GetBytes(Crc32.Compute(table.ToArray())).CopyTo(header, 12);
        var bytes = header.Concat(table).ToArray();

        Assert.Contains("room for fewer", Assert.Throws<InvalidDataException>(() => BundleFile.Parse(bytes)).Message);
    }

    [Fact]
    public void Writing_goes_through_a_temporary_file_and_leaves_nothing_else()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bundlefile-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "sub", "misc.bundle");
            // The directories do not exist yet, so the first write must create them, and the
            // second must replace the file.
            Sample().WriteFile(path);
            Sample().WriteFile(path);
            Assert.Equal(new[] { "misc.bundle" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
            Assert.Equal(4, BundleFile.ReadFile(path).Entries.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
