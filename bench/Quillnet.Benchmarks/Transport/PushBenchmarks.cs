using BenchmarkDotNet.Attributes;

namespace Quillnet.Benchmarks.Transport;

/// <summary>One-way pushes over loopback, against the same baselines. One operation is one message.</summary>
[Config(typeof(TransportConfig))]
public class PushBenchmarks
{
    private const int Batch = 8192;

    private IRig _rig = null!;

    [Params(64, 4000)]
    public int Size { get; set; }

    [Params(RigKind.Raw, RigKind.Session, RigKind.DotNetty)]
    public RigKind Rig { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = RigFactory.Create(Rig, Size);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void Push() => _rig.Pushes(Batch);
}
