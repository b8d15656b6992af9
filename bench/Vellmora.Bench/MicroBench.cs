using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vellmora.Bench;

/// <summary>
/// Runs the BenchmarkDotNet benchmarks in this process (no generated project to build), with fixed run
/// counts: BenchmarkDotNet's own adaptive ones keep adding iterations on a busy machine until the
/// in-process runner gives up. --short uses its short run.
/// </summary>
public static class MicroBench
{
    public static int Run(string[] args)
    {
        var job = (args.Contains("--short") ? Job.ShortRun : Job.Default.WithWarmupCount(6).WithIterationCount(20))
            .WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(job)
            .WithOptions(ConfigOptions.DisableLogFile)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "vellmora-bench-artifacts"));
        var summary = BenchmarkRunner.Run<GameMicroBench>(config);
        return summary.HasCriticalValidationErrors || summary.Reports.Any(r => !r.Success) ? 1 : 0;
    }
}
