using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Backends;
using Velbrook;

namespace Benchmarks;

/// <summary>
/// How many actions per second another thread can hand to the main thread through the queue, against a plain
/// concurrent queue drained on one thread. Each hand-off allocates its own closure, as a real caller's
/// "() => callback(result)" does.
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmark
{
    private const int Actions = 100_000;
    private World m_World = null!;
    private HeadlessBackend m_Backend = null!;
    private MainThreadTask m_Queue = null!;
    private string m_Dir = null!;
    private long m_Ran;
    private long m_Sum;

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

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public long ConcurrentQueueDrainedOnOneThread()
    {
        m_Ran = 0;
        var queue = new ConcurrentQueue<Action>();
        var producer = Produce(queue.Enqueue);
        while (m_Ran < Actions)
        {
            while (queue.TryDequeue(out var action)) action();
        }
        producer.Join(TimeSpan.FromMinutes(1));
        return m_Ran;
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public long HandOffFromWorker()
    {
        m_Ran = 0;
        var producer = Produce(m_Queue.RunOnMainThread);
        while (m_Ran < Actions) m_Backend.Step();
        producer.Join(TimeSpan.FromMinutes(1));
        return m_Ran;
    }

    private Thread Produce(Action<Action> enqueue)
    {
        var producer = new Thread(() =>
        {
            for (var i = 0; i < Actions; i++)
            {
                var result = i;
                enqueue(() =>
                {
                    m_Sum += result;
                    m_Ran++;
                });
            }
        });
        producer.Start();
        return producer;
    }
}
