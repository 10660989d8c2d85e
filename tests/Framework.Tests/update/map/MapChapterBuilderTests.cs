/*
 * Checks two content tools on real files in a temporary folder: MapChapterBuilder must refuse
 * files outside the map folder, and HotFixBuilder must write a conf that matches its archive and
 * that the client's HotFixConf can read.
 */
using ContentFormats;

namespace Framework.Tests.Update.Map;

/// <summary>The content tools for chapters and hot fixes: what they refuse and what their lists promise.</summary>
public sealed class MapChapterBuilderTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "chapter-builder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises a kind of IOException too, so a test that wrote nothing also
        // ends quietly.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private string Write(string rel, string text)
    {
        var full = Path.Combine(m_Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    [Theory]
    [InlineData("assets/ui/main.bundle")]
    [InlineData("manifest.txt")]
    [InlineData("assets/mapx/a.bundle")]
    public void A_chapter_file_outside_the_map_folder_is_refused_and_nothing_is_published(string rel)
    {
        // A valid file lies beside the bad one, so a single stray file must refuse the whole
        // chapter. The mapx row shares its first letters with the map folder, so comparing without
        // the closing slash would let it through.
        Write("new/assets/map/ch1/a.bundle", "a");
        Write("new/" + rel, "x");
        var ex = Assert.Throws<ArgumentException>(() => MapChapterBuilder.Build(Path.Combine(m_Dir, "old"), Path.Combine(m_Dir, "new"), Path.Combine(m_Dir, "out"), 1, 0, 0));
        Assert.Contains(rel, ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "out")));
    }

    [Fact]
    public void A_hot_fix_conf_names_the_archive_size_and_hash_it_was_written_with()
    {
        Write("scripts/Fix.bytecode", "X = 1");
        var conf = HotFixBuilder.Build(Path.Combine(m_Dir, "scripts"), Path.Combine(m_Dir, "out"), 5, 42);
        var archive = Path.Combine(m_Dir, "out", "lua_42.lz");
        // The 42 passed to Build names the archive and comes back as re_ts; the 5 comes back as
        // status.
        Assert.Equal(new FileInfo(archive).Length, conf.size);
        Assert.Equal(HotFixBuilder.Sha256Of(archive), conf.sha256);
        var parsed = Framework.Update.HotFixConf.Parse(File.ReadAllText(Path.Combine(m_Dir, "out", "conf.json")), out _)!;
        Assert.Equal((5, 42, conf.size, conf.sha256), (parsed.status, parsed.re_ts, parsed.size, parsed.sha256));
        Assert.Null(parsed.ArchiveProblem());
    }
}
