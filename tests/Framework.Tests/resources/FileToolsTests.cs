/*
 * Checks FileTools on real files, links and threads. Each test builds its tree under m_Root, which
 * lies in the world's persistent folder because FileTools refuses paths outside the app's folders.
 * Tests about links and refusals put their bait in an "outside" folder under m_World.Dir and read
 * it back afterwards to show it was left alone. Refusals don't throw; they land in m_World.Errors,
 * which is why some tests also check that list.
 */
using Framework.Resources;
using Framework.Tests.App.Lua;

namespace Framework.Tests.Resources;

public sealed class FileToolsTests : IDisposable
{
    private readonly LuaHostWorld m_World = new();
    private readonly string m_Root;

    public FileToolsTests()
    {
        m_Root = Path.Combine(m_World.Persistent, "work");
        Directory.CreateDirectory(m_Root);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Creates the parent folders first, since File.WriteAllText fails without them, and returns
    /// the full path so a test can pass it straight on.
    /// </summary>
    private string Write(string relative, string text = "x")
    {
        var path = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_tree_delete_removes_links_and_never_touches_what_they_point_to()
    {
        var outside = Path.Combine(m_World.Dir, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));
        var locked = Path.Combine(outside, "locked.txt");
        File.WriteAllText(locked, "keep");
        // The link target is read-only, so a delete that changes attributes through the link would
        // show in the last assertion, even if the file itself survived.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(outside, "sub", "b.txt"), "keep");
        Write("d/a.txt");
        File.CreateSymbolicLink(Path.Combine(m_Root, "d", "folder"), outside);
        File.CreateSymbolicLink(Path.Combine(m_Root, "d", "file"), locked);
        var dir = Path.Combine(m_Root, "d");

        FileTools.DeleteDirectory(dir, false);

        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "sub", "b.txt")));
        Assert.Equal(FileAttributes.ReadOnly, File.GetAttributes(locked) & FileAttributes.ReadOnly);
    }

    [Fact]
    public void A_tree_delete_takes_files_that_another_thread_removes_meanwhile_in_its_stride()
    {
        // An aborted download removes its own temporary file on its I/O thread while a newer one clears the folder.
        var dir = Path.Combine(m_Root, "temp");
        // The overlap of the two deletes depends on thread timing, so 300 files and 20 rounds give
        // the collision many chances to happen.
        for (int round = 0; round < 20; round++)
        {
            var files = Enumerable.Range(0, 300).Select(i => Path.Combine(dir, "sub", i + ".part")).ToArray();
            Directory.CreateDirectory(Path.Combine(dir, "sub"));
            foreach (var f in files) File.WriteAllText(f, "x");
            // Both threads wait at the barrier, so neither delete gets a head start from thread
            // start-up.
            using var go = new Barrier(2);
            var remover = new Thread(() =>
            {
                go.SignalAndWait();
                foreach (var f in files) File.Delete(f);
            });
            remover.Start();
            go.SignalAndWait();

            // An exception over a file that vanished between listing and deleting would end the
            // test here.
            FileTools.DeleteExistDirectory(dir);

            // The remover must be finished before the next round, which writes the same file names
            // again; a late thread would delete the new files.
            Assert.True(remover.Join(TimeSpan.FromSeconds(10)));
            Assert.False(Directory.Exists(dir));
        }
    }

    [Fact]
    public void Deleting_a_linked_folder_removes_only_the_link()
    {
        var outside = Path.Combine(m_World.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "b.txt"), "keep");
        var link = Path.Combine(m_Root, "link");
        File.CreateSymbolicLink(link, outside);

        // With delDir false the folder's contents would be the target, and through a link those
        // belong to the outside folder, so b.txt must still be there.
        FileTools.DeleteDirectory(link, false);
        Assert.True(File.Exists(Path.Combine(outside, "b.txt")));
        FileTools.DeleteExistDirectory(link);

        // Directory.Exists follows links and the outside folder still exists, so false here means
        // the link itself is gone.
        Assert.False(Directory.Exists(link));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "b.txt")));
    }

    [Fact]
    public void DeleteDirectory_without_delDir_empties_the_folder_and_keeps_it_read_only_files_included()
    {
        // The read-only flag must not stop the delete, although it can make a plain File.Delete
        // fail.
        File.SetAttributes(Write("d/a.txt"), FileAttributes.ReadOnly);
        Write("d/sub/b.txt");
        var dir = Path.Combine(m_Root, "d");

        FileTools.DeleteDirectory(dir, false);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        // The folder is already empty here, so this covers removal of the folder itself.
        FileTools.DeleteDirectory(dir, true);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void GetFileList_gives_bare_names_or_paths_relative_to_splitStr_files_before_subfolders()
    {
        Write("d/z.txt");
        Write("d/a/same.txt");
        Write("d/b/same.txt");
        var dir = Path.Combine(m_Root, "d");

        var bare = new List<string>();
        // An empty splitStr yields names without folders, so equal names from different subfolders
        // appear twice and are not merged.
        FileTools.GetFileList(dir, bare, "");
        var relative = new List<string>();
        // The prefix is passed without a trailing slash, and the results still come back without a
        // leading one.
        FileTools.GetFileList(dir, relative, dir);

        // z.txt comes before the contents of a and b, which alphabetical order over the whole tree
        // would not give.
        Assert.Equal(["z.txt", "same.txt", "same.txt"], bare);
        Assert.Equal(["z.txt", "a/same.txt", "b/same.txt"], relative);
    }

    [Fact]
    public void Moves_replace_the_destination_and_a_missing_source_does_nothing()
    {
        Write("src/f.txt", "new");
        Write("dst/old.txt", "old");
        // The destination folder is replaced, not merged: old.txt must be gone afterwards.
        FileTools.MoveDirectory(Path.Combine(m_Root, "src"), Path.Combine(m_Root, "dst"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(m_Root, "dst", "f.txt")));
        Assert.False(File.Exists(Path.Combine(m_Root, "dst", "old.txt")));

        var a = Write("a.txt", "A");
        var b = Write("b.txt", "B");
        FileTools.MoveFile(a, b);
        Assert.Equal("A", File.ReadAllText(b));

        // The first move already took a away, so this one has no source. A move that cleared its
        // destination before checking the source would lose b here.
        FileTools.MoveFile(a, b);
        FileTools.DeleteExistFile(a);
        FileTools.DeleteExistDirectory(Path.Combine(m_Root, "none"));
        Assert.Equal("A", File.ReadAllText(b));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Sizes_names_and_folder_creation()
    {
        // 2048 ASCII characters written without a byte order mark make 2048 bytes: 2.0 KB, and 2.0
        // / 1024 = 0.001953125 MB.
        var f = Write("s/f.bin", new string('x', 2048));
        Assert.Equal(2048, FileTools.GetFileSize(f));
        Assert.Equal(2.0, FileTools.GetFileSizeByKB(f));
        Assert.Equal(2.0 / 1024, FileTools.GetFileSizeByMB(f));
        Assert.Equal([f], FileTools.GetFileNames(Path.Combine(m_Root, "s")));
        // A missing folder throws FileNotFoundException, not the DirectoryNotFoundException a
        // caller might expect; a refused folder gives an empty list instead.
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileNames(Path.Combine(m_Root, "missing")));

        var deep = Path.Combine(m_Root, "x", "y", "z");
        FileTools.CreateDirectory(deep);
        Assert.True(FileTools.IsExistDirectory(deep));
        // The folder exists by now, so this call must be harmless on a second run.
        FileTools.CreateDirectoryIfNotExist(deep);
        FileTools.SetFileNoBackup(deep);
    }

    [Fact]
    public void Paths_outside_the_app_folders_are_refused_and_left_alone()
    {
        var outside = Path.Combine(m_World.Dir, "outside");
        Directory.CreateDirectory(outside);
        var file = Path.Combine(outside, "keep.txt");
        File.WriteAllText(file, "keep");
        var packaged = Path.Combine(m_World.StreamingAssets, "android", "asset.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, "asset");

        FileTools.DeleteDirectory(outside, true);
        FileTools.DeleteExistDirectory(outside);
        FileTools.DeleteExistFile(file);
        // This path begins with the persistent folder as text, so a plain prefix comparison would
        // let it through; the ".." has to be resolved first.
        FileTools.DeleteExistFile(Path.Combine(m_World.Persistent, "..", "outside", "keep.txt"));
        FileTools.MoveFile(file, Path.Combine(m_Root, "stolen.txt"));
        // The packaged assets belong to the app, yet deleting there is refused as well.
        FileTools.DeleteExistFile(packaged);
        Assert.Empty(FileTools.GetFileNames(outside));

        Assert.Equal("keep", File.ReadAllText(file));
        Assert.True(File.Exists(packaged));
        // One error line for each of the seven calls above, the listing included.
        Assert.Equal(7, m_World.Errors.Count());
        Assert.All(m_World.Errors, e => Assert.StartsWith("FileTools: refused a path outside the app", e));
    }
}
