namespace Quillnet.Benchmarks.Transport;

/// <summary>A client and a server on one loopback connection, driven the same way for every implementation.</summary>
internal interface IRig : IDisposable
{
    /// <summary>Runs <paramref name="total"/> request/response round trips, keeping <paramref name="inFlight"/> outstanding.</summary>
    void RoundTrips(int total, int inFlight);

    /// <summary>Pushes <paramref name="total"/> messages one way and returns when the server has them all.</summary>
    void Pushes(int total);
}
