using BenchmarkDotNet.Attributes;

namespace Quillnet.Benchmarks.Transport;

/// <summary>
/// Request/response round trips over loopback: two sessions (one as the server side) beside the raw
/// chunked-socket limit and a length-field pipeline of DotNetty. One operation is one round trip.
/// </summary>
[Config(typeof(TransportConfig))]
public class RoundTripBenchmarks
{
    private const int Batch = 4096;

    private IRig _rig = null!;

    [Params(64, 4000)]
    public int Size { get; set; }

    [Params(1, 16, 256)]
    public int InFlight { get; set; }

    [Params(RigKind.Raw, RigKind.Session, RigKind.DotNetty)]
    public RigKind Rig { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = RigFactory.Create(Rig, Size);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RoundTrip() => _rig.RoundTrips(Batch, InFlight);
}
