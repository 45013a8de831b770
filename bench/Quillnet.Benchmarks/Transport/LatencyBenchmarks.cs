using BenchmarkDotNet.Attributes;

namespace Quillnet.Benchmarks.Transport;

/// <summary>One request in flight: the round trip's latency, with and without inline socket completions.</summary>
[Config(typeof(InlineCompletionsConfig))]
public class LatencyBenchmarks
{
    private const int Batch = 4096;

    private IRig _rig = null!;

    [Params(64, 4000)]
    public int Size { get; set; }

    [Params(RigKind.Raw, RigKind.Session)]
    public RigKind Rig { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = RigFactory.Create(Rig, Size);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RoundTrip() => _rig.RoundTrips(Batch, 1);
}
