using System.Net.Sockets;
using CsCheck;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>What arrived before a stream ended or broke is delivered, and the close reason is the first fault's.</summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionStreamEndTests
{
    public SessionStreamEndTests() => NetworkThread.EnsureRunning();

    // A push that is 64 bytes on the wire: header, fragment byte, pattern and 60 payload bytes.
    private static byte[] Push64(int index) => Wire.Message([0, .. Filled(index)]);

    private static byte[] Filled(int index) => [.. System.Linq.Enumerable.Repeat((byte)index, 60)];

    private static byte[] Pushes(int count) => [.. System.Linq.Enumerable.Range(0, count).SelectMany(Push64)];

    public static TheoryData<int, bool> FullBuffers => new()
    {
        { 4096, false }, // exactly the receive buffer, then FIN
        { 8192, false }, // a receive and one read after it fill it twice
        { 12288, false },
        { 4096, true },  // the same ending in a reset
        { 8192, true },
        { 12288, true },
        { 4160, false }, // one push more: never hit the fault, must still arrive whole
    };

    [Theory, MemberData(nameof(FullBuffers))]
    public void PushesFillingTheBuffer_ThenPeerCloses_AllArrive(int total, bool reset)
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        var count = total / 64;
        pair.Write(Pushes(count));
        if (reset)
        {
            pair.Peer.LingerState = new LingerOption(true, 0);
            pair.Peer.Close();
        }
        else
        {
            pair.Peer.Shutdown(SocketShutdown.Send);
        }

        for (var i = 0; i < count; i++)
            Assert.Equal(Filled(i), dispatcher.NextPush());
        var reason = dispatcher.NextClose();
        Assert.Equal(reset ? SessionCloseReason.ReadError : SessionCloseReason.ClosedByRemotePeer, reason);
    }

    public static TheoryData<string, byte[], SessionCloseReason> Faults => new()
    {
        { "header over 4096", [0x01, 0x10], SessionCloseReason.PackError },
        { "fragment byte 0", Wire.Frame(0, 0, 1), SessionCloseReason.PackError },
        { "zero-length frame", [0x00, 0x00], SessionCloseReason.ReadError },
        // the first fault decides, whether or not the second one came in the same receive
        { "zero-length frame, then a header over 4096", [0x00, 0x00, 0x01, 0x10], SessionCloseReason.ReadError },
        { "fragment byte 0, then a header over 4096", [.. Wire.Frame(0, 0), 0x01, 0x10], SessionCloseReason.PackError },
    };

    [Theory, MemberData(nameof(Faults))]
    public void MessagesBeforeABadFrame_AreDelivered_AndTheReasonIgnoresTheSplitting(string why, byte[] fault, SessionCloseReason reason)
    {
        byte[] stream = [.. Pushes(3), .. fault, .. Push64(9)];
        foreach (var chunk in new[] { stream.Length, 1, 7, 64 })
        {
            var dispatcher = new RecordingDispatcher();
            using var pair = LoopbackPeer.Open(dispatcher);
            try
            {
                foreach (var piece in stream.Chunk(chunk))
                    pair.Peer.Send(piece);
            }
            catch (SocketException)
            {
                // the session closed before the last piece went out
            }

            Assert.Equal(["open", "push", "push", "push", "close " + reason],
                [dispatcher.NextEvent(), dispatcher.NextEvent(), dispatcher.NextEvent(), dispatcher.NextEvent(), dispatcher.NextEvent()]);
            Assert.True(pair.ReadsEnd(), $"{why}, chunks of {chunk}");
        }
    }

    // A stream of pushes (some cut into several fragments), a fault here and there, ended at a random byte.
    private static readonly Gen<byte[]> Message = Gen.Select(Gen.Byte.Array[0, 40], Gen.Int[1, 4], (payload, fragments) =>
    {
        byte[] message = [0, .. payload];
        var size = Math.Max(1, (message.Length + fragments - 1) / fragments);
        var slices = message.Chunk(size).ToArray();
        return slices.SelectMany((slice, i) => Wire.Frame((byte)(slices.Length - i), slice)).ToArray();
    });

    private static readonly Gen<byte[]> Fault = Gen.OneOfConst<byte[]>([0x01, 0x10], [0xFF, 0xFF], Wire.Frame(0, 0), [0x00, 0x00]);

    private static readonly Gen<byte[]> Piece = Gen.Frequency((12, Message), (1, Fault));

    [Fact]
    public void RandomStreams_EndingAnywhere_DeliverEveryMessageBeforeTheFirstFault_ExactlyOnce()
    {
        using var log = RecordingLog.Install();
        var cases = Gen.Select(Piece.List[0, 20], Gen.Double[0, 1], Gen.Bool, Gen.Int[1, 200], Gen.OneOfConst<ushort>(64, 4096, 65535));
        cases.Sample((pieces, end, close, chunk, capacity) =>
        {
            byte[] whole = [.. pieces.SelectMany(p => p)];
            var stream = whole[..(int)(whole.Length * end)];
            var (expected, fault) = Model(stream);
            var dispatcher = new RecordingDispatcher();
            using var pair = LoopbackPeer.Open(near => new Session(near, 0, dispatcher, capacity));
            try
            {
                foreach (var piece in stream.Chunk(chunk))
                    pair.Peer.Send(piece);
                if (close)
                    pair.Peer.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // the session closed on a fault and reset the connection
            }

            if (fault is null && !close)
            {
                foreach (var _ in expected)
                    dispatcher.WaitFor("push");
                NetworkThread.Run(() => pair.Session.Close(SessionCloseReason.Stop));
            }
            var reason = fault ?? (close ? SessionCloseReason.ClosedByRemotePeer : SessionCloseReason.Stop);
            dispatcher.NextClose();
            // nothing comes after a close, so these are all the events: no message lost, none twice
            string[] events = ["open", .. expected.Select(_ => "push"), "close " + reason];
            return dispatcher.EventsSoFar.SequenceEqual(events)
                && expected.All(payload => dispatcher.NextPush().AsSpan().SequenceEqual(payload));
        }, iter: 120, threads: 1);

        Assert.DoesNotContain(log.Lines, l => l.Level == "Fatal"
            || l.Level == "Exception" && !l.Text.StartsWith("Dispatch|") && !l.Text.StartsWith("Close|"));
    }

    // What a correct receiver makes of a stream: the push payloads completed before the first fault, and that fault.
    private static (List<byte[]> Pushes, SessionCloseReason? Fault) Model(byte[] stream)
    {
        var pushes = new List<byte[]>();
        var message = new List<byte>();
        for (var at = 0; stream.Length - at >= 2;)
        {
            var length = stream[at] | stream[at + 1] << 8;
            if (length > 4096)
                return (pushes, SessionCloseReason.PackError);
            if (stream.Length - at - 2 < length)
                break;
            var package = stream.AsSpan(at + 2, length);
            at += 2 + length;
            if (length == 0)
                return (pushes, SessionCloseReason.ReadError);
            if (package[0] == 0)
                return (pushes, SessionCloseReason.PackError);
            message.AddRange(package[1..]);
            if (package[0] != 1)
                continue;
            pushes.Add([.. message.Skip(1)]);
            message.Clear();
        }
        return (pushes, null);
    }
}
