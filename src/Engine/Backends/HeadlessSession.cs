namespace HostEngine.Backends;

/// <summary>
/// A world on the headless backend with a persistent folder of its own, removed again on dispose: what tests
/// and tools use to run the engine without a window.
/// </summary>
public class HeadlessSession : IDisposable
{
    public HeadlessSession(float frameSeconds = 0.02f, string folderPrefix = "headless")
    {
        Dir = Path.Combine(Path.GetTempPath(), folderPrefix + "-" + Guid.NewGuid().ToString("N"));
        World = new World(new EngineOptions { PersistentDataPath = Dir, DataPath = Dir, TemporaryCachePath = Path.Combine(Dir, "tmp") });
        Backend = new HeadlessBackend(World, frameSeconds);
    }

    public string Dir { get; }
    public World World { get; }
    public HeadlessBackend Backend { get; }

    public int Step(int frames = 1) => Backend.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds, giving other threads (downloads, the worker, sockets) real time
    /// between frames. The time limit only guards against a hang.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(60));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("gave up waiting for: " + what);
            Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
