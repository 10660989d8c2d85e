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

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
