using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>
/// A bad package after good requests: every request before it is answered, and only then does the session
/// close, once, with the reason of the fault, however the peer cut its writes.
/// </summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionFaultAnswersTests
{
    public SessionFaultAnswersTests() => NetworkThread.EnsureRunning();

    public enum Fault { ZeroLengthPackage, FragmentZero, HandlerThrowsThenZeroLength }

    // A request whose payload starts with this makes the handler throw.
    private const byte Throw = 0xEE;

    public static TheoryData<Fault, int, int> Cases()
    {
        var cases = new TheoryData<Fault, int, int>();
        foreach (var fault in Enum.GetValues<Fault>())
        {
            foreach (var requests in new[] { 1, 40, 2000 })
            {
                cases.Add(fault, requests, 0);   // everything in one write
                cases.Add(fault, requests, 97);  // writes that cut frames anywhere
            }
        }
        return cases;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Requests_before_a_bad_package_are_all_answered_then_the_session_closes_once(Fault fault, int requests, int chunk)
    {
        using var log = RecordingLog.Install();
        var dispatcher = new RecordingDispatcher
        {
            Requests = (data, reply) =>
            {
                if (data[0] == Throw) throw new InvalidOperationException("handler fault");
                reply(new Result(0, data));
            },
        };
        using var pair = LoopbackPeer.Open(dispatcher);
        var stream = new List<byte>();
        for (var i = 1; i <= requests; i++)
            stream.AddRange(Request((ushort)i, [0, (byte)i, (byte)(i >> 8)]));
        if (fault == Fault.HandlerThrowsThenZeroLength)
            stream.AddRange(Request((ushort)(requests + 1), [Throw]));
        stream.AddRange(fault == Fault.FragmentZero ? Wire.Frame(0, 1, 1, 0) : [0x00, 0x00]);

        foreach (var piece in chunk == 0 ? [stream.ToArray()] : stream.ToArray().Chunk(chunk))
            pair.Peer.Send(piece);

        for (var i = 1; i <= requests; i++)
            Assert.Equal(Response((ushort)i, 0, [0, (byte)i, (byte)(i >> 8)]), pair.ReadFrame());
        if (fault == Fault.HandlerThrowsThenZeroLength)
            Assert.Equal(Response((ushort)(requests + 1), (ushort)NetError.ExceptionCatched, []), pair.ReadFrame());
        Assert.True(pair.ReadsEnd(), "the session should close after the answers");
        var reason = fault == Fault.FragmentZero ? SessionCloseReason.PackError : SessionCloseReason.ReadError;
        Assert.Equal(reason, dispatcher.NextClose());
        NetworkThread.Run(() => pair.Session.Close(SessionCloseReason.Stop));
        NetworkThread.Run(() => { });
        Assert.Equal([reason], dispatcher.ClosesSoFar);
    }

    private static byte[] Request(ushort serial, byte[] payload) => Wire.Message([1, (byte)serial, (byte)(serial >> 8), .. payload]);

    private static byte[] Response(ushort serial, ushort err, byte[] payload) =>
        Wire.Message([2, (byte)serial, (byte)(serial >> 8), (byte)err, (byte)(err >> 8), .. payload]);
}
