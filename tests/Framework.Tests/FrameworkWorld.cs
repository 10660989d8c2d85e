using HostEngine;
using HostEngine.Backends;

namespace Framework.Tests;

/// <summary>A headless world with its own persistent folder (removed afterwards) for framework tests.</summary>
public sealed class FrameworkWorld : IDisposable
{
    public FrameworkWorld(float frameSeconds = 0.02f)
    {
        Dir = Path.Combine(Path.GetTempPath(), "framework-tests-" + Guid.NewGuid().ToString("N"));
        World = new World(new EngineOptions { PersistentDataPath = Dir, DataPath = Dir, TemporaryCachePath = Path.Combine(Dir, "tmp") });
        Backend = new HeadlessBackend(World, frameSeconds);
    }

    public string Dir { get; }
    public World World { get; }
    public HeadlessBackend Backend { get; }

    public int Step(int frames = 1) => Backend.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds, giving other threads (downloads, the worker, sockets) real time
    /// between frames; fails the test after a generous wait, which only guards against a hang.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(60));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for: " + what);
            Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
