using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Backends;

namespace Benchmarks;

/// <summary>
/// One frame of 10,000 updating components against a plain loop over delegates to the same components' work: the
/// difference is what the engine adds per component update.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 10_000;
    private World m_World = null!;
    private HeadlessBackend m_Backend = null!;
    private Action[] m_Delegates = null!;
    private string m_Dir = null!;

    public sealed class Counter : Component
    {
        public long Ticks;
        public void Tick() => Ticks++;
        protected override void Update() => Tick();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        m_World = new World(new EngineOptions { PersistentDataPath = m_Dir });
        m_Backend = new HeadlessBackend(m_World, 1f / 60f);
        var counters = new Counter[Count];
        for (var i = 0; i < Count; i++) counters[i] = new GameObject("c" + i).AddComponent<Counter>();
        m_Backend.Step(); // starts
        m_Delegates = counters.Select(c => (Action)c.Tick).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_World.Dispose();
        Directory.Delete(m_Dir, true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var d = m_Delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    /// <summary>Only the update pass, the part that scales with the component count.</summary>
    [Benchmark]
    public void EngineUpdatePass() => m_World.Graph.RunUpdatePass();

    /// <summary>A whole frame without drawing: messages, input, starts, fixed steps, updates, tasks.</summary>
    [Benchmark]
    public void EngineFrame() => m_World.RunFrame(1.0 / 60.0);
}
