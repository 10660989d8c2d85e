using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Benchmarks;

/// <summary>
/// The job a benchmark class is measured with. A dry run (<c>--dry</c>) drops it, so the class runs once with the dry
/// job like every other class and a broken benchmark shows in seconds, not minutes.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchJobAttribute : Attribute, IConfigSource
{
    /// <param name="launchCount">Processes launched.</param>
    /// <param name="warmupCount">Warm-up iterations; -1 lets the engine warm up until the timings settle.</param>
    /// <param name="iterationCount">Measured iterations.</param>
    /// <param name="strategy">How iterations are run.</param>
    public BenchJobAttribute(int launchCount, int warmupCount, int iterationCount, RunStrategy strategy = RunStrategy.Throughput)
    {
        var config = ManualConfig.CreateEmpty();
        if (!Program.IsDryRun)
        {
            var job = new Job().WithStrategy(strategy).WithLaunchCount(launchCount).WithIterationCount(iterationCount);
            config.AddJob(warmupCount >= 0 ? job.WithWarmupCount(warmupCount) : job);
        }
        Config = config;
    }

    public IConfig Config { get; }
}
