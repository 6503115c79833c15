using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench/Bench -- --filter '*'. With
/// BENCH_KERALUA_BEFORE=VERSION each benchmark also runs in a job built against that KeraLua release.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        string? before = Environment.GetEnvironmentVariable("BENCH_KERALUA_BEFORE");
        IConfig? config = null;
        if (!string.IsNullOrEmpty(before))
        {
            Job job = Job.Default.WithLaunchCount(2).WithWarmupCount(5).WithIterationCount(20);
            config = DefaultConfig.Instance
                .AddJob(job.WithId("KeraLua-pinned"))
                .AddJob(job.WithArguments([new MsBuildArgument($"/p:KeraLuaVersion={before}")]).WithId("KeraLua-" + before));
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
