using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Backends;

namespace Benchmarks;

/// <summary>
/// The set-up that benchmarks running the engine share: a headless session (a world, its backend and a folder of
/// its own) made before <see cref="SetUp"/> and disposed, folder and all, after <see cref="TearDown"/>.
/// </summary>
public abstract class HeadlessBenchmark
{
    private HeadlessSession? m_Session;

    protected HeadlessSession Session => m_Session ?? throw new InvalidOperationException("the benchmark is not set up");

    protected World World => Session.World;

    protected HeadlessBackend Backend => Session.Backend;

    /// <summary>The session's own folder: persistent data, app data and packaged assets ("StreamingAssets") below it.</summary>
    protected string Dir => Session.Dir;

    /// <summary>The time of one headless frame.</summary>
    protected virtual float FrameSeconds => 1f / 60f;

    [GlobalSetup]
    public void GlobalSetup()
    {
        m_Session = new HeadlessSession(FrameSeconds, "bench-" + GetType().Name);
        SetUp();
    }

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        try
        {
            TearDown();
        }
        finally
        {
            m_Session?.Dispose();
            m_Session = null;
        }
    }

    /// <summary>Builds what the benchmark measures, in the running session.</summary>
    protected abstract void SetUp();

    /// <summary>Lets go of what <see cref="SetUp"/> made outside the session.</summary>
    protected virtual void TearDown()
    {
    }
}
