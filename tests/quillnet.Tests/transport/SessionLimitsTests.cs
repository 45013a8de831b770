/*
 * Drives sessions over real loopback sockets past their limits and checks the reason they close
 * with. The test plays the remote peer through LoopbackPeer while the session runs on the network
 * thread, and RecordingDispatcher hands the close back to the test thread with a deadline.
 * Incoming packages that announce too long a message must end in PackError; pushes or answers that
 * pile up because the peer does not read must end in WriteError. The last test only builds
 * sessions, with settings that must be refused.
 */
using System.Net.Sockets;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>A peer cannot make a session hold memory without bound, by what it sends or by not reading.</summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionLimitsTests
{
    public SessionLimitsTests() => NetworkThread.EnsureRunning();

    // Fragment bytes of one-byte packages; the first carries the push pattern.
    private static byte[] Packages(IEnumerable<byte> fragments) =>
        [.. fragments.SelectMany((fragment, i) => Wire.Frame(fragment, (byte)(i == 0 ? 0 : i)))];

    /// <summary>
    /// Countdown(3) gives 3, 2, 1: the byte tells how many packages remain, this one included, and
    /// 1 marks the last.
    /// </summary>
    private static IEnumerable<byte> Countdown(int from) => System.Linq.Enumerable.Range(1, from).Reverse().Select(k => (byte)k);

    /// <summary>
    /// The limit applies to the packages already held plus the number the new byte announces. In
    /// the last row one is held and 255 are announced, which makes 256, so the session must close
    /// after two packages without waiting for the rest.
    /// </summary>
    public static TheoryData<string, byte[], bool> Reassembly => new()
    {
        { "255 packages counting down: the largest message", Packages(Countdown(255)), true },
        { "a fragment byte that never reaches 1", Packages(System.Linq.Enumerable.Repeat((byte)2, 300)), false },
        { "255, then 255 again: would be 509 packages", Packages([255, 255]), false },
        { "1 package in, a byte announcing 255 more", Packages([3, 255]), false },
    };

    [Theory, MemberData(nameof(Reassembly))]
    public void Reassembly_StopsPast255Packages_WithPackErrorAndAWarning(string why, byte[] stream, bool delivered)
    {
        using var log = RecordingLog.Install();
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);

        pair.Write(stream);

        if (delivered)
        {
            // 255 one-byte packages less the pattern byte leave 254 bytes of data.
            Assert.Equal(254, dispatcher.NextPush().Length);
            // Closing only the sending side gives the session an end of stream; a close for an
            // earlier reason would reach NextClose first and fail the test.
            pair.Peer.Shutdown(SocketShutdown.Send);
            Assert.Equal(SessionCloseReason.ClosedByRemotePeer, dispatcher.NextClose());
            return;
        }
        Assert.Equal(SessionCloseReason.PackError, dispatcher.NextClose());
        Assert.DoesNotContain("push", dispatcher.EventsSoFar);
        Assert.True(log.Lines.Contains(("Warn", "Session:0 received a message of more than 255 packages")), why);
    }

    // A session whose socket and peer buffer little, so that a peer that does not read backs it up at once.
    private static LoopbackPeer Cramped(IDispatcher dispatcher, int limit)
    {
        var pair = LoopbackPeer.Open(near =>
        {
            near.SendBufferSize = 4096;
            return new Session(near, 0, dispatcher) { SendQueueLimit = limit };
        });
        pair.Peer.ReceiveBufferSize = 4096;
        return pair;
    }

    [Fact]
    public void PeerNotReading_PastTheQueueLimit_ClosesWithWriteError_AndFailsEveryQueuedSend()
    {
        using var log = RecordingLog.Install();
        var dispatcher = new RecordingDispatcher();
        using var pair = Cramped(dispatcher, 64 * 1024);
        const int pushes = 200;
        // Null means not told yet, which lets the callback detect a second call.
        var outcomes = new bool?[pushes];
        var told = new CountdownEvent(pushes);

        NetworkThread.Run(() =>
        {
            for (var i = 0; i < pushes; i++)
            {
                // The callback may run after the loop has moved on, and i is one variable shared
                // by all the lambdas, so each needs its own copy.
                var index = i;
                pair.Session.Push(new byte[16 * 1024], ok =>
                {
                    Assert.Null(outcomes[index]); // told once
                    outcomes[index] = ok;
                    told.Signal();
                });
            }
        });

        Assert.Equal(SessionCloseReason.WriteError, dispatcher.NextClose());
        Assert.True(told.Wait(NetworkThread.Deadline), $"{told.CurrentCount} pushes never heard of their outcome");
        // messages leave in order, so from the first failure on every one failed
        var firstFailure = Array.IndexOf(outcomes, false);
        Assert.True(firstFailure >= 0, "every push went out to a peer that reads nothing");
        Assert.All(outcomes[firstFailure..], ok => Assert.False(ok));
        Assert.Contains(("Warn", "Session:0 closed as a slow consumer: more than 65536 bytes queued for sending"), log.Lines);
        Assert.Equal([SessionCloseReason.WriteError], dispatcher.ClosesSoFar);
    }

    [Fact]
    public async Task PeerSendingPingsWithoutReading_ClosesWithWriteError_InsteadOfQueuingPongs()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = Cramped(dispatcher, 1024 * 1024);
        var pings = System.Linq.Enumerable.Range(0, 1 << 17).SelectMany(i => Wire.Message(3, (byte)i)).ToArray();

        // Send can block while the buffers are full, so it runs on another thread and leaves this
        // one free to wait for the close.
        var flood = Task.Run(() =>
        {
            try
            {
                pair.Peer.Send(pings);
            }
            catch (SocketException)
            {
                // the session gave up on this peer and reset the connection
            }
        });

        Assert.Equal(SessionCloseReason.WriteError, dispatcher.NextClose());
        await flood.WaitAsync(NetworkThread.Deadline);
    }

    public static TheoryData<Func<Socket, Session>> Misuse => new()
    {
        socket => new Session(socket, 0, null, Session.ReceiveBufferMinSize - 1), // too small to hold a header and a body after compaction
        socket => new Session(socket, 0, null) { SendQueueLimit = 0 },             // a queue that holds nothing
    };

    [Theory, MemberData(nameof(Misuse))]
    public void Settings_OutOfRange_Throw(Func<Socket, Session> create)
    {
        using var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        // The rows are factories so that the exception, whether from the constructor or from
        // setting SendQueueLimit, is thrown inside this call.
        Assert.Throws<ArgumentOutOfRangeException>(() => create(socket));
    }
}
