using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Backends;
using Velbrook;

namespace Benchmarks;

/// <summary>How many actions per second another thread can hand to the main thread through the queue.</summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmark
{
    private const int Actions = 100_000;
    private World m_World = null!;
    private HeadlessBackend m_Backend = null!;
    private MainThreadTask m_Queue = null!;
    private string m_Dir = null!;
    private long m_Ran;

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        m_World = new World(new EngineOptions { PersistentDataPath = m_Dir });
        m_Backend = new HeadlessBackend(m_World, 1f / 60f);
        m_Queue = new GameObject("Q").AddComponent<MainThreadTask>();
        m_Backend.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_World.Dispose();
        Directory.Delete(m_Dir, true);
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public long HandOffFromWorker()
    {
        m_Ran = 0;
        var action = new Action(() => m_Ran++);
        var producer = new Thread(() =>
        {
            for (var i = 0; i < Actions; i++) m_Queue.RunOnMainThread(action);
        });
        producer.Start();
        while (producer.IsAlive || m_Ran < Actions)
        {
            m_Backend.Step();
            if (m_Ran >= Actions) break;
        }
        producer.Join();
        return m_Ran;
    }
}
