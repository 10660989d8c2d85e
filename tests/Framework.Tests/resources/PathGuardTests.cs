/*
 * Tests how PathGuard follows links before it decides whether a path belongs to the app. The
 * constructor lays out one set of links in the persistent folder, and the tests share that layout.
 * Test data uses the short forms P/ and alias/, which are expanded to real folders at run time.
 * IsWritable and IsReadable judge where the whole path ends up, IsWritableEntry judges the folder
 * that holds the last name, and Resolve returns the path itself.
 */
using Framework.Resources;
using Framework.Tests.App.Lua;

namespace Framework.Tests.Resources;

/// <summary>Where a path really leads, with links of every kind laid out in a real persistent folder.</summary>
public sealed class PathGuardTests : IDisposable
{
    private readonly LuaHostWorld m_W = new();

    public PathGuardTests()
    {
        var outside = Path.Combine(m_W.Dir, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(m_W.Persistent, "real"));
        Link("out", outside);
        Link("in", Path.Combine(m_W.Persistent, "real"));
        // A relative target counts from the folder that holds the link, so this leads to the same
        // outside folder as "out".
        Link("relout", "../outside");
        // Passes through a real inner folder before climbing: real/.. is the persistent folder
        // again, and the next .. leaves it.
        Link("climb", "real/../../outside");
        Link("chain", "relout");
        // Two links that point at each other have no end, so resolving must give up with null
        // instead of running on.
        Link("loop1", "loop2");
        Link("loop2", "loop1");
        Link("dangling", Path.Combine(m_W.Dir, "nowhere"));
        // The reverse case: the link lies outside the persistent folder but leads into it, so
        // paths through it are accepted.
        File.CreateSymbolicLink(Path.Combine(m_W.Dir, "alias"), m_W.Persistent);
    }

    public void Dispose() => m_W.Dispose();

    private void Link(string name, string target) => File.CreateSymbolicLink(Path.Combine(m_W.Persistent, name), target);

    [Theory]
    [InlineData("P/new.txt", true)]
    [InlineData("P/in/new.txt", true)]
    [InlineData("P/real/../in/a", true)]
    [InlineData("alias/new.txt", true)]
    [InlineData("file://P/real/a", true)]
    [InlineData("P/out/a", false)]
    [InlineData("P/out", false)]
    [InlineData("P/relout/a", false)]
    [InlineData("P/climb/a", false)]
    [InlineData("P/chain/a", false)]
    [InlineData("P/real/../out/a", false)]
    [InlineData("P/loop1/a", false)]
    [InlineData("P/dangling", false)]
    [InlineData("P/../outside/a", false)]
    [InlineData("/proc/self/root/etc/passwd", false)]
    public void A_path_is_writable_only_where_its_links_lead_inside_the_app(string path, bool writable)
    {
        var full = path.Replace("P/", m_W.Persistent + "/").Replace("alias/", m_W.Dir + "/alias/");

        Assert.Equal(writable, PathGuard.IsWritable(full));
        Assert.Equal(writable, PathGuard.IsReadable(full));
    }

    [Theory]
    [InlineData("P/out", true)]
    [InlineData("P/loop1", true)]
    [InlineData("P/out/a", false)]
    [InlineData("P/chain/a", false)]
    public void A_link_itself_is_an_entry_of_the_folder_it_sits_in(string path, bool entry)
    {
        // The last name is not followed: P/out sits in the persistent folder and counts as its
        // entry, even though it leads outside. In P/out/a the link is the parent, so it is
        // followed and the entry lies outside.
        Assert.Equal(entry, PathGuard.IsWritableEntry(path.Replace("P/", m_W.Persistent + "/")));
    }

    [Fact]
    public void Resolving_gives_the_real_folder_of_a_linked_path()
    {
        Assert.Equal(Path.Combine(m_W.Dir, "outside", "a"), PathGuard.Resolve(Path.Combine(m_W.Persistent, "chain", "a")));
        // With followLast false the final link stays in the result, which names the link and not
        // its target.
        Assert.Equal(Path.Combine(m_W.Persistent, "out"), PathGuard.Resolve(Path.Combine(m_W.Persistent, "out"), followLast: false));
        Assert.Null(PathGuard.Resolve(Path.Combine(m_W.Persistent, "loop1")));
    }
}
