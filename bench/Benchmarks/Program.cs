using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks the arguments pick; exits with 1 when one of them failed or could not run.</summary>
    public static int Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        var failed = summaries.Where(s => s.HasCriticalValidationErrors).Select(s => s.Title)
            .Concat(summaries.SelectMany(s => s.Reports).Where(r => !r.Success).Select(r => r.BenchmarkCase.DisplayInfo))
            .ToList();
        foreach (var name in failed) Console.Error.WriteLine("benchmark failed: " + name);
        return failed.Count == 0 ? 0 : 1;
    }
}
