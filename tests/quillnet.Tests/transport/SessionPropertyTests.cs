/*
 * Feeds generated input to sessions over loopback connections and checks properties that hold for
 * each sample. One test writes arbitrary byte streams to a session and accepts only the close
 * reasons that an ended or broken stream may give. The other joins two sessions and sends payloads
 * of many sizes, first as a push and then as an echoed request. Session calls go through
 * NetworkThread.Run, while the test thread blocks on what the recording dispatcher or the
 * request's callback delivers.
 */
using System.Net;
using CsCheck;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>
/// xUnit runs the classes of one collection one after another, so a log installed by one test does
/// not collect lines caused by another class here.
/// </summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionPropertyTests
{
    public SessionPropertyTests() => NetworkThread.EnsureRunning();

    // Mostly well-formed frames with random fragment bytes and patterns, mixed with raw bytes and big headers.
    private static readonly Gen<byte[]> Piece = Gen.OneOf(
        Gen.Select(Gen.Byte[0, 3], Gen.Byte[0, 8], Gen.Byte.Array[0, 12], (fragment, pattern, rest) => Wire.Frame(fragment, [pattern, .. rest])),
        Gen.Byte.Array[0, 8],
        Gen.Select(Gen.UShort[4000, 5000], Gen.Byte.Array[0, 16], (length, rest) => (byte[])[(byte)length, (byte)(length >> 8), .. rest]));

    [Fact]
    public void RandomStreams_InRandomChunks_EitherGoOnOrCloseWithStreamError()
    {
        using var log = RecordingLog.Install();
        Gen.Select(Piece.List[1, 30], Gen.Int[1, 64].Array[1, 10]).Sample((pieces, chunks) =>
        {
            // The handler echoes, so random frames that happen to form a valid request make the
            // session send while it is still receiving.
            var dispatcher = new RecordingDispatcher { Requests = (data, cb) => cb(new Result(0, data)) };
            using var pair = LoopbackPeer.Open(dispatcher);
            byte[] stream = [.. pieces.SelectMany(p => p)];
            try
            {
                for (int offset = 0, i = 0; offset < stream.Length; i++)
                {
                    // Chunk sizes are used in a cycle and the last is cut to fit: sizes 5 and 3
                    // over 10 bytes send 5, 3 and 2.
                    var size = Math.Min(chunks[i % chunks.Length], stream.Length - offset);
                    pair.Peer.Send(stream, offset, size, System.Net.Sockets.SocketFlags.None);
                    offset += size;
                }
                // A session that survived the stream learns of its end; one that did not has closed already.
                pair.Peer.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // the session closed mid-stream and the connection was reset
            }
            var reason = dispatcher.NextClose();
            return reason is SessionCloseReason.ClosedByRemotePeer or SessionCloseReason.PackError or SessionCloseReason.ReadError;
        }, iter: 80);

        // the catch-alls that guard the completion threads and the loop never fired
        Assert.DoesNotContain(log.Lines, l => l.Level == "Fatal"
            || l.Level == "Exception" && !l.Text.StartsWith("Dispatch|") && !l.Text.StartsWith("Close|"));
    }

    [Fact]
    public void AnyMessageUpToFragmentLimit_ArrivesWhole_AsPushAndAsEchoedRequest()
    {
        // The fragment byte counts down from at most 255 and a frame carries up to 4095 message
        // bytes, so a message ends at 1,044,225 bytes, pattern byte included.
        const int messageLimit = 255 * 4095;
        var (near, far) = LoopbackPeer.ConnectedPair(IPAddress.Loopback);
        var receiver = new RecordingDispatcher { Requests = (data, cb) => cb(new Result(0, data)) };
        var sender = new Session(near, 1, new RecordingDispatcher());
        var echo = new Session(far, 2, receiver);
        NetworkThread.Run(() =>
        {
            sender.Start();
            echo.Start();
        });
        try
        {
            // The pattern byte takes one, so payloads stop at messageLimit - 1. The last range
            // makes sizes at that edge common.
            var sizes = Gen.OneOf(Gen.Int[0, 9000], Gen.Int[0, messageLimit - 1], Gen.Int[messageLimit - 10, messageLimit - 1]);
            // Samples share one connection and one receiver, so they must run on one thread; in
            // parallel, NextPush could return another sample's payload.
            Gen.Select(sizes, Gen.Int).Sample((size, seed) =>
            {
                var data = new byte[size];
                new Random(seed).NextBytes(data);
                NetworkThread.Run(() => sender.Push(data, null));
                if (!receiver.NextPush().AsSpan().SequenceEqual(data))
                    return false;

                // a response adds five bytes of header to the echoed payload
                var echoed = data.Length > messageLimit - 5 ? data[..(messageLimit - 5)] : data;
                if (echoed.Length == 0)
                    return true;
                var answer = new TaskCompletionSource<Result>();
                NetworkThread.Run(() => sender.Request(echoed, answer.SetResult));
                return answer.Task.Wait(NetworkThread.Deadline) && answer.Task.Result.Err == 0
                    && answer.Task.Result.Data.AsSpan().SequenceEqual(echoed);
            }, iter: 40, threads: 1);
        }
        finally
        {
            NetworkThread.Run(() =>
            {
                sender.Close(SessionCloseReason.Stop);
                echo.Close(SessionCloseReason.Stop);
            });
        }
    }
}
