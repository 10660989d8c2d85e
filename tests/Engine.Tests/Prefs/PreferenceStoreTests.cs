namespace HostEngine.Tests.Prefs;

public class PreferenceStoreTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(m_Dir, "prefs.json");

    public void Dispose()
    {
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
        Assert.Equal(0.1f, again.GetFloat("f"));
        // A value read as another kind answers the default, as the engine's store does.
        Assert.Equal(3, again.GetInt("s", 3));
        Assert.Equal("d", again.GetString("i", "d"));
        again.DeleteKey("s");
        Assert.False(again.HasKey("s"));
    }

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
        foreach (var th in threads) th.Join();
        store.Save();
        var again = new PreferenceStore(FilePath);
        for (var n = 0; n < 2; n++)
        for (var i = 0; i < 500; i++)
            Assert.Equal(i, again.GetInt($"t{n}-{i}", -1));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(FilePath, "{ not json");
        using var log = new LogCapture();
        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("x"));
        Assert.True(File.Exists(FilePath + ".broken"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("PlayerPrefs:"));
    }
}
