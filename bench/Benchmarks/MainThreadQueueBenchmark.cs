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
public class MainThreadQueueBenchmark : HeadlessBenchmark
{
    private const int Actions = 100_000;
    private MainThreadTask m_Queue = null!;
    private long m_Ran;
    private long m_Sum;

    protected override void SetUp()
    {
        m_Queue = new GameObject("Q").AddComponent<MainThreadTask>();
        Backend.Step();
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
        while (m_Ran < Actions) Backend.Step();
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
