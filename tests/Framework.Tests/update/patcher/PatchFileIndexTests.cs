/*
 * Checks PatchFileIndex.Read and CopyContent against files made by PatchFile.Write. Patch builds
 * the bytes, Put stores them under a fresh name, and the tests read them back either intact or
 * after damage at a known offset. Offsets are counted from a first entry whose path is 12 bytes
 * long, so changing that entry in Patch means recomputing them.
 */
using System.Text;
using ContentFormats;
using Framework.Update;

namespace Framework.Tests.Update.Patcher;

/// <summary>The patcher's own reading of a patch file's entries, against files the patch builder's writer makes and damaged ones.</summary>
public sealed class PatchFileIndexTests : IDisposable
{
    /// <summary>
    /// A random name per instance keeps tests apart; Dispose deletes the folder with everything in
    /// it.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "patch-index-" + Guid.NewGuid().ToString("N"));

    public PatchFileIndexTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Holds a normal write, a delete, the pack and a write with no content. entryMd5 selects
    /// between two variants of the entries, and the reader must return the same paths and kinds for
    /// both.
    /// </summary>
    private static byte[] Patch(bool entryMd5)
    {
        var stream = new MemoryStream();
        PatchFile.Write(stream, [
            PatchEntry.Write("assets/a.txt", Encoding.UTF8.GetBytes("alpha")),
            PatchEntry.Delete("assets/old.txt"),
            PatchEntry.Write("lua.lz", Encoding.UTF8.GetBytes("the pack")),
            PatchEntry.Write("empty", []),
        ], entryMd5);
        return stream.ToArray();
    }

    private string Put(byte[] bytes)
    {
        var path = Path.Combine(m_Dir, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_entries_of_a_built_patch_are_read_with_their_content(bool entryMd5)
    {
        var file = Put(Patch(entryMd5));
        var entries = PatchFileIndex.Read(file);

        Assert.Equal(new[] { "assets/a.txt", "assets/old.txt", "lua.lz", "empty" }, entries.Select(e => e.Path));
        // The empty file still counts as a write; zero length must not be mistaken for a delete.
        Assert.Equal(new[] { true, false, true, true }, entries.Select(e => e.IsWrite));
        var target = Path.Combine(m_Dir, "pack");
        // Index 2 is lua.lz, which lies behind a written and a deleted entry, so a wrong offset
        // for either would copy the wrong bytes.
        PatchFileIndex.CopyContent(file, entries[2], target);
        Assert.Equal("the pack", File.ReadAllText(target));
    }

    public static TheoryData<string> Damages => new()
    {
        "shorter than the header",
        "another magic",
        "another version",
        "an entry count the file cannot hold",
        "an unknown entry kind",
        "a path of 0 bytes",
        "content running past the end",
        "cut inside an entry",
        "bytes after the last entry",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_patch_file_is_refused(string damage)
    {
        var good = Patch(false);
        var bytes = good.ToArray();
        // The first entry header starts after the 12-byte file header: kind, flags, u16 path length, path, u64 size.
        const int entry = 12;
        // 12 + 4 + 12 = 28: the file header, then kind, flags and path length, then the 12 bytes
        // of "assets/a.txt".
        const int sizeAt = entry + 4 + 12;
        switch (damage)
        {
            case "shorter than the header": bytes = bytes[..20]; break;
            case "another magic": bytes[0] = (byte)'X'; break;
            case "another version": bytes[4] = 2; break;
            case "an entry count the file cannot hold": bytes[8] = 0xff; bytes[9] = 0xff; break;
            case "an unknown entry kind": bytes[entry] = 9; break;
            case "a path of 0 bytes": bytes[entry + 2] = 0; bytes[entry + 3] = 0; break;
            // Changes the fifth byte of the 8-byte size, turning 5 bytes of content into at least
            // 256 MB in either byte order.
            case "content running past the end": bytes[sizeAt + 4] = 0x10; break;
            // Keeps 10 bytes of the first entry, which ends inside its path after "assets", and
            // appends 16 bytes so that the file still has an ending of the usual length.
            case "cut inside an entry": bytes = [.. bytes[..(entry + 10)], .. new byte[16]]; break;
            // Slips 4 bytes in between the last entry and the final 16 bytes, so every entry is
            // readable and only the leftover gives the damage away.
            default: bytes = [.. good[..^16], .. "junk"u8.ToArray(), .. good[^16..]]; break;
        }
        Assert.Throws<InvalidDataException>(() => PatchFileIndex.Read(Put(bytes)));
    }
}
