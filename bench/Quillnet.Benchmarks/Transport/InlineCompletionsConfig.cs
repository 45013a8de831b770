using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;

namespace Quillnet.Benchmarks.Transport;

/// <summary>The short transport job twice: as is, and with socket completions run on the socket engine's thread.</summary>
public sealed class InlineCompletionsConfig : ManualConfig
{
    public InlineCompletionsConfig()
    {
        var job = Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(8)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithUnrollFactor(1);
        AddJob(job.WithId("pool completions"));
        AddJob(job.WithEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1").WithId("inline completions"));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.OperationsPerSecond);
    }
}
