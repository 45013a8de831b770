using BenchmarkDotNet.Attributes;

namespace Quillnet.Benchmarks.Transport;

/// <summary>
/// 4,000-byte round trips with the default 4096-byte receive buffer and with a 64 KB one, beside DotNetty
/// in the same run. One operation is one round trip.
/// </summary>
[Config(typeof(TransportConfig))]
public class ReceiveBufferBenchmarks
{
    private const int Batch = 4096;
    private const int Size = 4000;

    private IRig _rig = null!;

    [Params(16, 256)]
    public int InFlight { get; set; }

    [Params(RigKind.Session, RigKind.SessionLargeBuffer, RigKind.DotNetty)]
    public RigKind Rig { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = RigFactory.Create(Rig, Size);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RoundTrip() => _rig.RoundTrips(Batch, InFlight);
}
