/*
 * Tests PreferenceStore, which keeps strings, ints and floats by key and saves them as JSON,
 * against real files in a temporary folder. The tests cover reloading, concurrent writers, damaged
 * files, size limits and failed saves. What the disk holds is checked by opening the same path
 * with a second store. Damage to the file as a whole moves it to a ".broken" name, while a single
 * bad entry leaves it in place with a copy beside it. Problems are expected as error lines in a
 * LogCapture, not as exceptions.
 */
namespace HostEngine.Tests.Prefs;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance, so cases never share files. The folder isn't created here:
    /// tests that write a file themselves create it first, and the others rely on Save to do so.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(m_Dir, "prefs.json");

    public void Dispose()
    {
        // A test that never saves leaves no folder, and the resulting DirectoryNotFoundException
        // is an IOException, so it is caught here too.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_a_reload()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("s", "文字 text");
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.Save();
        var again = new PreferenceStore(FilePath);
        Assert.Equal("文字 text", again.GetString("s"));
        Assert.Equal(-7, again.GetInt("i"));
        // Compared without a tolerance, so the saved text of a float must read back as exactly the
        // same value.
        Assert.Equal(0.1f, again.GetFloat("f"));
        // A value read as another kind answers the default, as the engine's store does.
        Assert.Equal(3, again.GetInt("s", 3));
        Assert.Equal("d", again.GetString("i", "d"));
        again.DeleteKey("s");
        Assert.False(again.HasKey("s"));
    }

    /// <summary>
    /// Each thread writes 500 keys of its own and saves ten times along the way, so saves overlap
    /// with the other thread's writes.
    /// </summary>
    [Fact]
    public void Two_threads_writing_and_saving_lose_nothing()
    {
        var store = new PreferenceStore(FilePath);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                store.SetInt($"t{n}-{i}", i);
                if (i % 50 == 0) store.Save();
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        // Each thread last saves at i = 450, so its later keys may reach the disk only through
        // this save.
        store.Save();
        var again = new PreferenceStore(FilePath);
        for (var n = 0; n < 2; n++)
        for (var i = 0; i < 500; i++)
            Assert.Equal(i, again.GetInt($"t{n}-{i}", -1));
        // No temporary file may be left beside the store once the saves are done.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(FilePath, "{ not json");
        // Opened before the store, so that errors logged while the file is read are captured.
        using var log = new LogCapture();
        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("x"));
        Assert.True(File.Exists(FilePath + ".broken"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs:"));
    }

    /// <summary>
    /// One valid entry, spliced into the damaged files below. "t" gives the kind, "s", "i" or "f",
    /// and "v" holds the value as a JSON string even for numbers, which is why a bare 3 counts as
    /// unreadable.
    /// </summary>
    private const string Good = "\"good\":{\"t\":\"s\",\"v\":\"kept\"}";

    /// <summary>Files that cannot be trusted as a whole: kept aside, the store starts empty, the game starts.</summary>
    [Theory]
    [InlineData("repeated key", "{" + Good + ",\"a\":{\"t\":\"i\",\"v\":\"1\"},\"a\":{\"t\":\"i\",\"v\":\"2\"}}")]
    [InlineData("repeated key, once unreadable", "{" + Good + ",\"a\":5,\"a\":{\"t\":\"i\",\"v\":\"2\"}}")]
    [InlineData("not an object", "[" + Good + "]")]
    [InlineData("a bare value", "\"text\"")]
    [InlineData("cut short", "{" + Good + ",\"b\":{\"t\":\"s\",")]
    [InlineData("empty", "")]
    [InlineData("nested past the reader's depth", "{\"x\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "}")]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty(string what, string content)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(FilePath);
        // The valid entry is lost with the rest: when the file as a whole is rejected, nothing is
        // rescued from it.
        Assert.False(store.HasKey("good"), what);
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));
        // The damaged file is moved, not copied, so the store's own name is free again.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs: could not read"));
    }

    /// <summary>One bad entry among good ones: only it is dropped, with a log line; the file is copied aside.</summary>
    [Theory]
    [InlineData("kind is a number", "\"bad\":{\"t\":5,\"v\":\"x\"}")]
    [InlineData("value is a number", "\"bad\":{\"t\":\"i\",\"v\":3}")]
    [InlineData("no value", "\"bad\":{\"t\":\"s\"}")]
    [InlineData("entry is not an object", "\"bad\":\"plain\"")]
    [InlineData("entry is null", "\"bad\":null")]
    [InlineData("unknown kind", "\"bad\":{\"t\":\"q\",\"v\":\"x\"}")]
    [InlineData("long kind", "\"bad\":{\"t\":\"str\",\"v\":\"x\"}")]
    [InlineData("int that is not one", "\"bad\":{\"t\":\"i\",\"v\":\"12abc\"}")]
    [InlineData("float that is not one", "\"bad\":{\"t\":\"f\",\"v\":\"one\"}")]
    [InlineData("lone surrogate in the value", "\"bad\":{\"t\":\"s\",\"v\":\"\\ud800\"}")]
    [InlineData("lone surrogate in the key", "\"b\\udc00\":{\"t\":\"s\",\"v\":\"x\"}")]
    public void An_unreadable_entry_drops_only_itself(string what, string badEntry)
    {
        Directory.CreateDirectory(m_Dir);
        // The bad entry stands between two good ones, so reading has to carry on after it as well
        // as keep what came before.
        var content = "{\"first\":{\"t\":\"i\",\"v\":\"7\"}," + badEntry + "," + Good + "}";
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(FilePath);
        Assert.Equal(7, store.GetInt("first"));
        Assert.Equal("kept", store.GetString("good"));
        Assert.False(store.HasKey("bad"), what);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs: dropped entry"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));
        Assert.Equal(content, File.ReadAllText(FilePath)); // nothing rewritten until a save
    }

    /// <summary>
    /// An entry's length is its key plus its value: "k" with nine characters is 10, with ten it is
    /// 11 and refused. A replacement counts only the difference, so "m" going from 10 to 5 takes
    /// the total from 20 to 15.
    /// </summary>
    [Fact]
    public void An_entry_or_a_store_past_its_limit_is_refused_and_the_old_value_stays()
    {
        var store = new PreferenceStore(FilePath, maxEntryLength: 10, maxStoreLength: 25);
        using var log = new LogCapture();
        Assert.True(store.SetString("k", "123456789"));         // 10: just fits
        Assert.False(store.SetString("k", "1234567890"));       // 11
        Assert.Equal("123456789", store.GetString("k"));
        Assert.True(store.SetString("m", "123456789"));         // 20 in all
        Assert.False(store.SetString("n", "12345"));            // would be 26
        Assert.False(store.HasKey("n"));
        Assert.True(store.SetString("m", "1234"));              // replacing frees room: 15
        Assert.True(store.SetString("n", "12345"));             // 21
        // Deleting gives back the 10 that "k" used, which is just what "o" needs.
        store.DeleteKey("k");
        Assert.True(store.SetString("o", "123456789"));         // 21 - 10 + 10
        // The two refusals are the entry of 11 and the one that would bring the total to 26.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs: refused")));
    }

    [Fact]
    public void A_file_past_the_store_limit_is_kept_aside_and_its_entries_past_the_entry_limit_are_dropped()
    {
        Directory.CreateDirectory(m_Dir);
        // Entry "a" is 41 long, past the limit of 20, and is dropped alone; "b" is 6 and stays.
        File.WriteAllText(FilePath, "{\"a\":{\"t\":\"s\",\"v\":\"" + new string('x', 40) + "\"},\"b\":{\"t\":\"s\",\"v\":\"short\"}}");
        using (var log = new LogCapture())
        {
            var store = new PreferenceStore(FilePath, maxEntryLength: 20, maxStoreLength: 100);
            Assert.False(store.HasKey("a"));
            Assert.Equal("short", store.GetString("b"));
        }
        // Here each entry is 91 long and within its own limit of 100, but together they pass the
        // store's limit, so the whole file is rejected and neither entry is loaded.
        File.WriteAllText(FilePath, "{\"a\":{\"t\":\"s\",\"v\":\"" + new string('x', 90) + "\"},\"b\":{\"t\":\"s\",\"v\":\"" + new string('y', 90) + "\"}}");
        var big = new PreferenceStore(FilePath, maxEntryLength: 100, maxStoreLength: 100);
        Assert.False(big.HasKey("b"));
        Assert.True(File.Exists(FilePath + ".broken"));
    }

    /// <summary>Ways a save can fail: each is logged and reported, never thrown, and the file on disk stays whole.</summary>
    [Theory]
    [InlineData("temporary name taken by a folder")]
    [InlineData("store name taken by a folder")]
    [InlineData("folder path runs through a file")]
    public void A_failing_save_is_logged_and_keeps_what_the_disk_held(string how)
    {
        var path = FilePath;
        // Puts a good file on disk before anything is broken, so the test can tell whether the
        // failed save harmed it.
        var first = new PreferenceStore(path);
        first.SetString("earlier", "on disk");
        Assert.True(first.Save());
        switch (how)
        {
            case "temporary name taken by a folder":
                Directory.CreateDirectory(path + ".tmp");
                break;
            case "store name taken by a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "folder path runs through a file":
                // Only the local path moves below the existing file; FilePath still names the good
                // store, which is checked at the end.
                path = Path.Combine(path, "sub", "prefs.json"); // prefs.json is a file
                break;
        }
        var store = new PreferenceStore(path);
        store.SetString("new", "value");
        // Opened after the store is built, so the error found below comes from the save and not
        // from loading.
        using var log = new LogCapture();
        Assert.False(store.Save());
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs: could not save"));
        // File.Exists is false for a folder, so the check is skipped in the case where the store's
        // name was given to one.
        if (File.Exists(FilePath)) Assert.Equal("on disk", new PreferenceStore(FilePath).GetString("earlier"));
        // A failed save must not lose the value in memory, so a later save can still write it.
        Assert.Equal("value", store.GetString("new"));
    }

    [Fact]
    public void A_save_that_fails_does_not_throw_out_of_quit()
    {
        // A path the file system refuses outright fails with an argument error, not an I/O error.
        var unnamed = new PreferenceStore(Path.Combine(m_Dir, "bad\0name", "prefs.json"));
        unnamed.SetInt("x", 1);
        using var log = new LogCapture();
        Assert.False(unnamed.Save());

        using var world = new World(new EngineOptions { PersistentDataPath = m_Dir, DataPath = m_Dir, TemporaryCachePath = m_Dir });
        // A folder under the store's file name makes the save that Quit performs fail.
        Directory.CreateDirectory(world.Prefs.FilePath);
        world.Prefs.SetInt("x", 1);
        world.Quit();
        // Quit has to run to its end despite the failed save.
        Assert.True(world.HasQuit);
        // One line comes from the direct Save above and one from Quit.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs: could not save")));
    }
}
