using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Benchmarks;

public static class Program
{
    private const string DryFlag = "--dry";

    /// <summary>True in a dry run: every benchmark once, in this process, to prove that it runs.</summary>
    public static bool IsDryRun { get; private set; }

    /// <summary>
    /// Runs the benchmarks the arguments pick (BenchmarkDotNet's own options; <c>--dry</c> runs each once, in
    /// process, whatever job its class names). Exits with 1 when one of them failed or could not run.
    /// </summary>
    public static int Main(string[] args)
    {
        IsDryRun = args.Contains(DryFlag);
        var rest = args.Where(a => a != DryFlag).ToArray();
        var config = IsDryRun
            ? DefaultConfig.Instance.AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance))
            : DefaultConfig.Instance;
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config).ToList();
        var failed = summaries.Where(s => s.HasCriticalValidationErrors).Select(s => s.Title)
            .Concat(summaries.SelectMany(s => s.Reports).Where(r => !r.Success).Select(r => r.BenchmarkCase.DisplayInfo))
            .ToList();
        foreach (var name in failed) Console.Error.WriteLine("benchmark failed: " + name);
        return failed.Count == 0 ? 0 : 1;
    }
}
