/*
 * Opens addresses under a headless world, a world with no backend and a window backend, and tells
 * from a marker file whether a process was launched. The constructor changes PATH for the whole
 * process and Dispose puts it back, so the tests depend on that pair being run around them. The
 * last test covers the network reachability that a headless world reports, with and without an
 * override.
 */
using HostEngine.Backends;
using HostEngine.Backends.Raylib;

// Root test namespace: see RaylibBackendTests.
namespace HostEngine.Tests;

/// <summary>
/// Which host may start a program for an address. A stand-in xdg-open first on the PATH leaves a mark when it
/// is started, so a browser launch shows as a file.
/// </summary>
public sealed class HeadlessHostTests : IDisposable
{
    private readonly string m_Bin = Path.Combine(Path.GetTempPath(), "fake-opener-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the PATH from before the
    /// script's folder is put in front.
    /// </summary>
    private readonly string? m_SavedPath = Environment.GetEnvironmentVariable("PATH");

    public HeadlessHostTests()
    {
        Directory.CreateDirectory(m_Bin);
        var opener = Path.Combine(m_Bin, "xdg-open");
        // Appending means a second launch would add a line and fail the exact comparison of the
        // marker's content.
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$1\" >> '{Mark}'\n");
        // The script needs its execute bit to be started from the PATH; the call is guarded
        // because it throws on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", m_Bin + Path.PathSeparator + m_SavedPath);
    }

    private string Mark => Path.Combine(m_Bin, "opened");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", m_SavedPath);
        // PATH is already restored here, so a folder that cannot be deleted leaves nothing behind
        // but temporary files.
        try { Directory.Delete(m_Bin, true); } catch (IOException) { }
    }

    /// <summary>
    /// Polls up to 50 times 20 ms, so an answer of false takes about a second while true returns as
    /// soon as the file exists.
    /// </summary>
    private bool OpenerStarted()
    {
        // The opener runs on its own; give it a moment to write before deciding it did not run.
        for (var i = 0; i < 50 && !File.Exists(Mark); i++) Thread.Sleep(20);
        return File.Exists(Mark);
    }

    [Fact]
    public void A_headless_world_logs_an_address_and_starts_nothing()
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        Assert.True(Application.OpenURL("https://example.org/help"));
        Assert.Equal(["https://example.org/help"], t.World.App.OpenedUrls);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Application.OpenURL: https://example.org/help"));
        Assert.False(OpenerStarted());
    }

    [Fact]
    public void A_world_without_a_host_starts_nothing_either()
    {
        // Lies under m_Bin, so Dispose removes the world's data together with the script.
        var dir = Path.Combine(m_Bin, "world");
        using var world = new World(new EngineOptions { PersistentDataPath = dir, DataPath = dir, TemporaryCachePath = dir });
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("mailto:support@example.org"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("Application.OpenURL: no browser"));
        Assert.False(OpenerStarted());
    }

    [Fact]
    public void The_window_host_hands_the_address_to_the_desktop()
    {
        using var t = new TestWorld();
        t.World.App.UrlOpener = null;
        // Constructing the backend is enough to connect the opener; Run is not called, so the test
        // needs no display.
        _ = new RaylibBackend(t.World, "no window needed");
        Assert.True(Application.OpenURL("https://example.org/store"));
        Assert.True(OpenerStarted());
        Assert.Equal("https://example.org/store", File.ReadAllText(Mark).Trim());
    }

    [Fact]
    public void Reachability_reads_as_wifi_headless_unless_set()
    {
        // The first world is disposed of before the second is built, so the static Application is
        // not asked while both are alive.
        using (var t = new TestWorld())
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);

        var dir = Path.Combine(m_Bin, "world");
        using var world = new World(new EngineOptions { PersistentDataPath = dir, DataPath = dir, TemporaryCachePath = dir });
        // Set before the backend is constructed, to show that its constructor keeps an existing
        // override.
        world.App.ReachabilityOverride = NetworkReachability.NotReachable;
        _ = new HeadlessBackend(world);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }
}
