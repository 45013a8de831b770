/*
 * Exercises a Session's wire format and life cycle by exchanging raw bytes with it over a loopback
 * connection. A typical test opens a LoopbackPeer pair, makes session calls on the network thread
 * through NetworkThread.Run, and reads or writes frames at the peer's end, while a
 * RecordingDispatcher collects the pushes, events and close reasons. A frame is a two-byte
 * little-endian length, a fragment byte that counts down to 1, and a slice of the message, whose
 * first byte is its pattern. Results that come after the calling job are awaited with a deadline
 * or read in a later NetworkThread.Run job.
 */
using System.Net;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because sessions are
/// never handed a logger, so the lines RecordingLog captures come from shared state, as does
/// Monitor.Ins.
/// </summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionWireTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this call precedes every
    /// NetworkThread.Run below.
    /// </summary>
    public SessionWireTests() => NetworkThread.EnsureRunning();

    /// <summary>
    /// The length counts everything after itself. For "abc" it is 7: one fragment byte, one pattern
    /// byte, two serial bytes and three payload bytes. A ping's serial takes a single byte, and
    /// both kinds start at 1 on a new session. A pub puts nothing between subject and payload.
    /// </summary>
    public static TheoryData<string, Action<Session>, byte[]> SentFrames => new()
    {
        { "first request", s => s.Request(Wire.Ascii("abc"), null), [0x07, 0x00, 0x01, 0x01, 0x01, 0x00, 0x61, 0x62, 0x63] },
        { "first ping", s => s.Ping(null), [0x03, 0x00, 0x01, 0x03, 0x01] },
        { "empty push", s => s.Push([], null), [0x02, 0x00, 0x01, 0x00] },
        { "absent push", s => s.Push(null, null), [0x02, 0x00, 0x01, 0x00] },
        { "push", s => s.Push([9, 8], null), [0x04, 0x00, 0x01, 0x00, 9, 8] },
        { "sub, non-ASCII as ?", s => s.Sub("a\u00e9"), [0x04, 0x00, 0x01, 0x05, 0x61, 0x3F] },
        { "unsub", s => s.Unsub("ab"), [0x04, 0x00, 0x01, 0x06, 0x61, 0x62] },
        { "pub: subject then payload", s => s.Pub("ab", [1, 2]), [0x06, 0x00, 0x01, 0x07, 0x61, 0x62, 1, 2] },
        { "pub with empty payload", s => s.Pub("ab", []), [0x04, 0x00, 0x01, 0x07, 0x61, 0x62] },
    };

    [Theory, MemberData(nameof(SentFrames))]
    public void Send_WritesExactFrame(string why, Action<Session> send, byte[] frame)
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        // Each row gets its own session, which is what lets the expected bytes contain serial 1.
        NetworkThread.Run(() => send(pair.Session));
        Assert.True(frame.AsSpan().SequenceEqual(pair.ReadFrame()), why);
    }

    /// <summary>
    /// The limit of 4096 covers the fragment byte, which leaves 4095 message bytes per frame.
    /// Lengths in the first column include the pattern byte.
    /// </summary>
    public static TheoryData<int, int[], byte[]> Fragments => new()
    {
        { 4095, [4096], [1] },              // exactly one full package
        { 4096, [4096, 2], [2, 1] },        // one byte spills into a second package
        { 5000, [4096, 906], [2, 1] },      // 4095 + 905 message bytes
        { 3 * 4095, [4096, 4096, 4096], [3, 2, 1] },
    };

    [Theory, MemberData(nameof(Fragments))]
    public void LongMessage_IsCutIntoCountdownFragments(int messageLength, int[] lengths, byte[] fragments)
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        // One byte shorter than the message, because the session puts the pattern byte in front.
        var payload = new byte[messageLength - 1];
        // Random content makes a swapped, repeated or lost slice show up in the final comparison.
        Random.Shared.NextBytes(payload);
        NetworkThread.Run(() => pair.Session.Push(payload, null));

        var message = new List<byte>();
        for (var i = 0; i < lengths.Length; i++)
        {
            var frame = pair.ReadFrame();
            // The prefix is little-endian: 906 arrives as 0x8A, 0x03, and 0x8A + (3 << 8) = 906.
            Assert.Equal(lengths[i], frame[0] | frame[1] << 8);
            Assert.Equal(fragments[i], frame[2]);
            message.AddRange(frame[3..]);
        }
        Assert.Equal([(byte)Session.Pattern.Push, .. payload], message);
    }

    /// <summary>
    /// The countdown has to fit in one byte, so a message has at most 255 fragments, or 255 * 4095
    /// = 1044225 bytes including its pattern.
    /// </summary>
    [Fact]
    public void MessageOverFragmentLimit_IsRefused_AndSessionGoesOn()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        // Run returns the value result has when the job ends, and Assert.False rejects null, so
        // the refusal must reach the callback before the job is over. The small push is then the
        // first frame the peer sees, which proves that no part of the refused message went out.
        var sent = NetworkThread.Run(() =>
        {
            bool? result = null;
            pair.Session.Push(new byte[255 * 4095], ok => result = ok); // one byte over with the pattern byte
            pair.Session.Push([7], null);
            return result;
        });

        Assert.False(sent);
        Assert.Equal(Wire.Message(0, 7), pair.ReadFrame());
    }

    [Fact]
    public async Task RequestOverFragmentLimit_FailsWithWrite_AndKeepsNoSerialPending()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        // Asynchronous continuations keep the rest of the test off the network thread. Otherwise
        // SetResult could resume it inside the session's callback, where its blocking reads would
        // hold up the loop they depend on.
        var refused = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answered = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);

        NetworkThread.Run(() =>
        {
            pair.Session.Request(new byte[255 * 4095 - 2], refused.SetResult); // with pattern and serial, one byte over
            pair.Session.Request([9], answered.SetResult);
        });

        Assert.Equal((ushort)NetError.Write, (await refused.Task.WaitAsync(NetworkThread.Deadline)).Err);
        // nothing went out for the refused request, so its serial is free and the next request takes it
        Assert.Equal(Wire.Message(1, 1, 0, 9), pair.ReadFrame());
        // Answers serial 1 with error 0 and no body. If the refused request were still registered
        // under that serial, this response could not complete the second request.
        pair.Write(Wire.Message(2, 1, 0, 0, 0));
        Assert.Equal(0, (await answered.Task.WaitAsync(NetworkThread.Deadline)).Err);
    }

    /// <summary>
    /// The byte-by-byte writes let a receive end anywhere, even between the two length bytes.
    /// Fragment byte 1 alone completes a message: the slices 0 1, 2 and 3 4 join to pattern 0 with
    /// payload 1, 2, 3, 4.
    /// </summary>
    [Fact]
    public void ReceivedFragments_AreReassembled_WhateverTheChunking()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        byte[] stream =
        [
            .. Wire.Frame(3, 0, 1), .. Wire.Frame(2, 2), .. Wire.Frame(1, 3, 4), // 3, 2, 1
            .. Wire.Frame(5, 0, 9), .. Wire.Frame(1, 8),                          // 5, 1: middle values unchecked
            .. Wire.Frame(2, 0), .. Wire.Frame(1),                                // an empty last slice
        ];
        foreach (var b in stream)
            pair.Write(b);

        Assert.Equal([1, 2, 3, 4], dispatcher.NextPush());
        Assert.Equal([9, 8], dispatcher.NextPush());
        Assert.Equal([], dispatcher.NextPush());
    }

    /// <summary>
    /// In a response the error number follows the serial, low byte first: 0x2C + (0x01 &lt;&lt; 8)
    /// = 300. The remaining bytes are the body, which is delivered along with a non-zero error too.
    /// </summary>
    [Fact]
    public async Task Response_CompletesPendingRequest_WithPeerErrorAndBody()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        NetworkThread.Run(() => pair.Session.Request([1], r => done.SetResult(r)));
        pair.ReadFrame();

        pair.Write(Wire.Message(2, 1, 0, 0x2C, 0x01, 0x6F, 0x6B)); // serial 1, error 300, "ok"

        var result = await done.Task.WaitAsync(NetworkThread.Deadline);
        Assert.Equal(300, result.Err);
        Assert.Equal("ok"u8.ToArray(), result.Data);
    }

    [Fact]
    public void Request_FromPeer_IsAnsweredWithHandlersResult_ThenItsCallbackRuns()
    {
        object? followUp = null;
        // The handler passes the request's data as the state of its Result, so followUp shows both
        // that the callback ran and that it received that state.
        var dispatcher = new RecordingDispatcher
        {
            Requests = (data, cb) => cb(new Result(0, "ok"u8.ToArray(), state => followUp = state, data)),
        };
        using var pair = LoopbackPeer.Open(dispatcher);

        pair.Write(Wire.Message(1, 5, 0, 0x68, 0x69)); // serial 5, "hi"

        // The length 8 is fragment, pattern, two serial bytes, two error bytes and the body "ok".
        // The serial is the peer's own, returned unchanged.
        Assert.Equal([0x08, 0x00, 0x01, 0x02, 0x05, 0x00, 0x00, 0x00, 0x6F, 0x6B], pair.ReadFrame());
        // Reading followUp in a network-thread job places the read behind the work that sent the
        // reply, since the frame can reach the peer before the callback has run.
        Assert.Equal("hi"u8.ToArray(), NetworkThread.Run(() => followUp));
    }

    [Fact]
    public void Replies_MayComeLater_AndFromOtherThreads_WithoutInterleavingFragments()
    {
        const int requests = 20;
        // With pattern, serial and error number the message is 10005 bytes, cut into 4095 + 4095 +
        // 1815.
        const int replySize = 10000; // three fragments each
        var dispatcher = new RecordingDispatcher
        {
            Requests = (data, cb) => Task.Run(() => cb(new Result(0, Filled(data[0], replySize)))),
        };
        using var pair = LoopbackPeer.Open(dispatcher);
        var burst = new List<byte>();
        for (var serial = 1; serial <= requests; serial++)
            burst.AddRange(Wire.Message(1, (byte)serial, 0, (byte)serial));
        pair.Write([.. burst]);

        // Replies may arrive in any order, so the set only checks that no serial is answered
        // twice. Twenty distinct serials in twenty rounds mean that all were answered.
        var answered = new HashSet<int>();
        for (var i = 0; i < requests; i++)
        {
            var message = new List<byte>();
            for (var fragment = 3; fragment >= 1; fragment--)
            {
                var frame = pair.ReadFrame();
                Assert.Equal(fragment, frame[2]); // the next frame always continues the same message
                message.AddRange(frame[3..]);
            }
            // The low byte is enough because the serials stop at 20; the comparison below expects
            // the high byte to be 0.
            var serial = message[1];
            Assert.Equal([2, serial, 0, 0, 0, .. Filled(serial, replySize)], message);
            Assert.True(answered.Add(serial));
        }
    }

    private static byte[] Filled(byte value, int length)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Both answers carry serial 7 and no body, and differ in the error number: 6 without a
    /// dispatcher, 1 when the handler throws.
    /// </summary>
    public static TheoryData<string, IDispatcher?, byte[], (string, string)> RequestFailures => new()
    {
        {
            "no application handler", null, [0x06, 0x00, 0x01, 0x02, 0x07, 0x00, 0x06, 0x00],
            ("Warn", "You should override OnRequest.")
        },
        {
            "handler raises", new RecordingDispatcher { Requests = (_, _) => throw new InvalidOperationException("boom") },
            [0x06, 0x00, 0x01, 0x02, 0x07, 0x00, 0x01, 0x00], ("Exception", "Pattern.Request|boom")
        },
    };

    [Theory, MemberData(nameof(RequestFailures))]
    public void Request_WithoutWorkingHandler_IsAnsweredWithErrorNumber(string why, IDispatcher? dispatcher, byte[] response, (string, string) line)
    {
        using var log = RecordingLog.Install();
        using var pair = LoopbackPeer.Open(dispatcher);

        pair.Write(Wire.Message(1, 7, 0, 0x61)); // serial 7

        Assert.True(response.AsSpan().SequenceEqual(pair.ReadFrame()), why);
        // the answer goes out before the failure is logged
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Contains(line), NetworkThread.Deadline), why);
    }

    /// <summary>
    /// In both rows the reply with error 0 is handed over before the exception is thrown, so the
    /// exception may only be logged and must not produce an error response as well.
    /// </summary>
    public static TheoryData<string, Action<byte[], Action<Result>>> FailuresAfterTheReply => new()
    {
        { "reply's follow-up raises", (_, cb) => cb(new Result(0, _ => throw new InvalidOperationException("boom"))) },
        { "handler raises after replying", (_, cb) =>
            {
                cb(new Result(0));
                throw new InvalidOperationException("boom");
            }
        },
    };

    [Theory, MemberData(nameof(FailuresAfterTheReply))]
    public void Request_AnsweredThenFailing_GetsOneResponseOnly(string why, Action<byte[], Action<Result>> handler)
    {
        using var log = RecordingLog.Install();
        using var pair = LoopbackPeer.Open(new RecordingDispatcher { Requests = handler });

        // The ping acts as a marker. A second response to serial 7 would be read where the pong is
        // expected and fail the comparison. The pong also shows that the session outlives the
        // exception.
        pair.Write([.. Wire.Message(1, 7, 0, 0x61), .. Wire.Message(3, 0x2A)]); // serial 7, then a ping

        Assert.Equal([0x06, 0x00, 0x01, 0x02, 0x07, 0x00, 0x00, 0x00], pair.ReadFrame());
        Assert.True(Wire.Message(4, 0x2A).AsSpan().SequenceEqual(pair.ReadFrame()), why);
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Contains(("Exception", "Pattern.Request|boom")), NetworkThread.Deadline), why);
    }

    [Fact]
    public void Ping_FromPeer_IsAnsweredWithSameSerial_AfterIgnoredAndBrokenMessages()
    {
        using var log = RecordingLog.Install();
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);

        // Messages are dispatched in stream order, so once the pong for the last one has arrived,
        // the log lines of those before it are already written and can be checked without waiting.
        // The two Dispatch exceptions belong to the short request and the empty message.
        pair.Write([
            .. Wire.Message(5, 0x61), .. Wire.Message(6, 0x61), .. Wire.Message(7, 0x61, 1), .. Wire.Message(200), // ignored
            .. Wire.Message(1, 9),                             // a request too short for its serial
            .. Wire.Message(),                                 // an empty message
            .. Wire.Message(2, 9, 0, 0, 0),                    // a response nobody waits for
            .. Wire.Message(3, 0x2A),
        ]);

        Assert.Equal([0x03, 0x00, 0x01, 0x04, 0x2A], pair.ReadFrame());
        Assert.Equal(2, log.Lines.Count(l => l.Level == "Exception" && l.Text.StartsWith("Dispatch|")));
        Assert.Contains(("Warn", "9 not exist in request pool"), log.Lines);
        Assert.True(dispatcher.NoCloseYet);
    }

    [Fact]
    public async Task Pong_SettlesPing_AndAnyPongLowersCounterDownToZero()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        var roundTrip = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        NetworkThread.Run(() =>
        {
            pair.Session.Ping(ms => roundTrip.SetResult(ms));
            pair.Session.Ping(null);
        });
        Assert.Equal(2, NetworkThread.Run(() => pair.Session.KeepAliveCounter));

        // Only the first pong matches a pending ping; 0x77 and 0x78 were never sent as serials.
        // Three pongs meet a counter of 2, which must stop at 0 and not go negative.
        pair.Write([.. Wire.Message(4, 1), .. Wire.Message(4, 0x77), .. Wire.Message(4, 0x78)]);

        Assert.InRange(await roundTrip.Task.WaitAsync(NetworkThread.Deadline), 0, (int)NetworkThread.Deadline.TotalMilliseconds);
        // Polled because the ping's callback says nothing about whether the later pongs have been
        // handled yet.
        Assert.True(SpinWait.SpinUntil(() => NetworkThread.Run(() => pair.Session.KeepAliveCounter) == 0, NetworkThread.Deadline));
    }

    /// <summary>
    /// The one-byte serial runs 1 to 255 and then 0, so 256 pings occupy every value. The next one
    /// meets serial 1 still pending: it writes no frame, leaves the counter at 256 and does not
    /// call back.
    /// </summary>
    [Fact]
    public void PingSerial_WrapsToZero_AndPendingSerialIsNotSentAgain()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        var calledBack = false;
        NetworkThread.Run(() =>
        {
            for (var i = 0; i < 256; i++)
                pair.Session.Ping(null);
            pair.Session.Ping(_ => calledBack = true); // serial 1 again, still pending
            // A marker frame: reading it straight after the 256 pings proves that the extra ping
            // was not sent.
            pair.Session.Push([], null);
        });

        for (var serial = 1; serial <= 256; serial++)
            Assert.Equal(Wire.Message(3, (byte)serial), pair.ReadFrame());
        Assert.Equal(Wire.Message(0), pair.ReadFrame());
        Assert.Equal((256, false), NetworkThread.Run(() => (pair.Session.KeepAliveCounter, calledBack)));
    }

    [Fact]
    public async Task RequestSerial_WrapsThroughZero_AndPendingSerialConflicts()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        // Reading starts before the burst so that the peer keeps emptying the connection while
        // 458745 bytes go out.
        var drained = Task.Run(() => pair.Read(65535 * 7)); // 65535 frames of L, fragment, pattern, serial, 1 byte
        var results = NetworkThread.Run(() =>
        {
            var codes = new List<int>();
            pair.Session.Request(null, r => codes.Add(r.Err));   // refused without using a serial
            for (var i = 0; i < 65535; i++)
                pair.Session.Request([1], null);
            pair.Session.Request([2], null);                     // the 65536th: serial 0
            pair.Session.Request([3], r => codes.Add(r.Err));    // serial 1, still pending
            return codes;
        });

        var frames = await drained.WaitAsync(NetworkThread.Deadline);
        // Serial 1 on the first frame confirms that the null request before it used none up.
        Assert.Equal([0x05, 0x00, 0x01, 0x01, 0x01, 0x00, 1], frames[..7]);
        Assert.Equal(Wire.Message(1, 0, 0, 2), pair.ReadFrame());
        // both failures come through the loop, after the job that made the requests
        Assert.Equal([(int)NetError.RequestDataIsEmpty, (int)NetError.SerialConflict], NetworkThread.Run(() => results.ToArray()));
    }

    /// <summary>
    /// The bytes 0x01, 0x10 read as 0x1001 = 4097, one more than a frame may hold. A length of 0
    /// leaves no room even for the fragment byte and is reported as ReadError, unlike the other
    /// rows.
    /// </summary>
    public static TheoryData<string, byte[], SessionCloseReason> BrokenStreams => new()
    {
        { "frame over the limit", [0x01, 0x10, 0x00], SessionCloseReason.PackError },
        { "fragment byte 0", Wire.Frame(0, 0, 1), SessionCloseReason.PackError },
        { "fragment byte 0 after a first fragment", [.. Wire.Frame(2, 0), .. Wire.Frame(0, 1)], SessionCloseReason.PackError },
        { "frame of length 0", [0x00, 0x00], SessionCloseReason.ReadError },
    };

    [Theory, MemberData(nameof(BrokenStreams))]
    public void BrokenStream_ClosesWithReason_AndReleasesSocket(string why, byte[] stream, SessionCloseReason reason)
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);

        pair.Write(stream);

        Assert.Equal(reason, dispatcher.NextClose());
        Assert.True(pair.ReadsEnd(), why);
        Assert.Null(pair.Session.UnderlineSocket);
    }

    [Fact]
    public void FailingSend_FailsItsCallback_AndClosesWithWriteError()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        // The reference is taken while the session is open, because UnderlineSocket is null once
        // it has closed. Available throws on a disposed socket, which is how the test sees the
        // release.
        var socket = pair.Session.UnderlineSocket!;
        socket.Shutdown(System.Net.Sockets.SocketShutdown.Send); // this side can no longer write

        var sent = NetworkThread.Run(() =>
        {
            bool? result = null;
            pair.Session.Push([1], ok => result = ok);
            return result;
        });

        // As with a refused message, a null would fail here, so the failed send has to call back
        // before Push returns.
        Assert.False(sent);
        Assert.Equal(SessionCloseReason.WriteError, dispatcher.NextClose());
        Assert.Throws<ObjectDisposedException>(() => socket.Available);
    }

    [Fact]
    public void CompletedSends_AreCountedByTheTrafficMonitor()
    {
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        using var done = new CountdownEvent(3);
        // The counter belongs to the whole process, so only its growth since this point means
        // anything.
        var before = Monitor.Ins.Wroted;

        NetworkThread.Run(() =>
        {
            for (var i = 0; i < 3; i++)
                pair.Session.Push([(byte)i], _ => done.Signal());
        });

        Assert.True(done.Wait(NetworkThread.Deadline));
        // Other sessions of the process may count too; nothing resets the counter while no report runs.
        Assert.True(Monitor.Ins.Wroted - before >= 3, $"counted {Monitor.Ins.Wroted - before}");
    }

    [Fact]
    public void A_started_monitor_reports_the_completed_sends()
    {
        using var log = RecordingLog.Install();
        using var pair = LoopbackPeer.Open(new RecordingDispatcher());
        using var done = new CountdownEvent(25);
        // Start and Stop run on the network thread, and Stop sits in the finally block so that a
        // failed assertion cannot leave the shared monitor running for later tests.
        NetworkThread.Run(Monitor.Ins.Start);
        try
        {
            NetworkThread.Run(() =>
            {
                for (var i = 0; i < 25; i++)
                    pair.Session.Push([(byte)i], _ => done.Signal());
            });
            Assert.True(done.Wait(NetworkThread.Deadline));
            NetworkThread.AfterLoopTime(5_100);

            // 25 sends in the first five seconds are at least 5/s; other sessions of the process may add to them.
            var report = log.Lines.First(l => l.Text.StartsWith("Write : ", StringComparison.Ordinal)).Text;
            // Takes the digits between the "Write : " prefix and "/s", so changing the report's
            // wording breaks this test.
            var rate = int.Parse(report["Write : ".Length..report.IndexOf("/s", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(rate >= 5, report);
        }
        finally
        {
            NetworkThread.Run(Monitor.Ins.Stop);
        }
    }

    [Fact]
    public void PeerReset_ClosesWithReadError_AndReleasesSocket()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        var socket = pair.Session.UnderlineSocket!;

        // Lingering for zero seconds makes Close drop the connection with a reset, which the
        // session sees as a failed receive and not as an end of stream.
        pair.Peer.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        pair.Peer.Close(); // a reset, not an orderly close

        Assert.Equal(SessionCloseReason.ReadError, dispatcher.NextClose());
        Assert.Throws<ObjectDisposedException>(() => socket.Available);
        Assert.Null(pair.Session.UnderlineSocket);
    }

    /// <summary>
    /// A socket that was never connected can be neither read nor shut down. The failed shutdown is
    /// logged under "Close|", yet the socket must still be disposed and the original ReadError
    /// reported.
    /// </summary>
    [Fact]
    public void Close_ReleasesSocket_WhenShuttingItDownFails()
    {
        using var log = RecordingLog.Install();
        var dispatcher = new RecordingDispatcher();
        var unconnected = SocketExt.CreateTcpSocket(System.Net.Sockets.AddressFamily.InterNetwork);
        var session = new Session(unconnected, 0, dispatcher);

        NetworkThread.Run(session.Start); // its receive fails at once; the shutdown then fails too

        Assert.Equal(SessionCloseReason.ReadError, dispatcher.NextClose());
        Assert.Contains(log.Lines, l => l.Level == "Exception" && l.Text.StartsWith("Close|"));
        Assert.Throws<ObjectDisposedException>(() => unconnected.Available);
    }

    [Fact]
    public void SocketDisposedByItsOwnerDuringDispatch_ClosesWithReadError()
    {
        // Assigned only after the pair is open, because the dispatcher must exist first. The
        // request that triggers the handler is written later still, so the handler never sees
        // null.
        System.Net.Sockets.Socket? socket = null;
        var dispatcher = new RecordingDispatcher { Requests = (_, _) => socket!.Dispose() };
        using var pair = LoopbackPeer.Open(dispatcher);
        socket = pair.Session.UnderlineSocket;

        pair.Write(Wire.Message(1, 7, 0, 0x61)); // the next receive is armed on a disposed socket

        Assert.Equal(SessionCloseReason.ReadError, dispatcher.NextClose());
        Assert.Null(pair.Session.UnderlineSocket);
    }

    /// <summary>
    /// The handler's push fails before the next receive can be armed, so WriteError is the reason
    /// that counts. The dead socket must not lead to a second close.
    /// </summary>
    [Fact]
    public async Task PushOnASocketDisposedByAHandler_FailsItsCallback_AndClosesOnce()
    {
        var pushed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Session? session = null;
        var dispatcher = new RecordingDispatcher
        {
            Requests = (_, _) =>
            {
                session!.UnderlineSocket!.Dispose();
                session.Push([1], pushed.SetResult);
            },
        };
        using var pair = LoopbackPeer.Open(dispatcher);
        session = pair.Session;

        pair.Write(Wire.Message(1, 7, 0, 0x61));

        Assert.False(await pushed.Task.WaitAsync(NetworkThread.Deadline));
        Assert.Equal(SessionCloseReason.WriteError, dispatcher.NextClose());
        NetworkThread.Run(() => { }); // any second close would have been posted by now
        Assert.Equal([SessionCloseReason.WriteError], dispatcher.ClosesSoFar);
    }

    [Fact]
    public void PeerClosing_ClosesWithClosedByRemotePeer()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        pair.Peer.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, dispatcher.NextClose());
    }

    [Fact]
    public void StartingAgain_NeitherBreaksAnOpenSession_NorReopensAClosedOne()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);

        NetworkThread.Run(pair.Session.Start);
        pair.Write(Wire.Message(0, 7));
        Assert.Equal([7], dispatcher.NextPush());

        // The first close decides: Start must not raise another "open", and the later ReadError
        // must not be reported. The event list below checks both, along with the order.
        NetworkThread.Run(() =>
        {
            pair.Session.Close(SessionCloseReason.Stop);
            pair.Session.Start();
            pair.Session.Close(SessionCloseReason.ReadError);
        });
        NetworkThread.Run(() => { }); // runs after the close jobs posted above

        Assert.Equal([SessionCloseReason.Stop], dispatcher.ClosesSoFar);
        Assert.Equal(["open", "push", "close Stop"], [dispatcher.NextEvent(), dispatcher.NextEvent(), dispatcher.NextEvent()]);
    }

    [Fact]
    public async Task ConcurrentCloses_ReportOneClose_AndLaterSendsFail()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        using var start = new Barrier(8);
        // The barrier releases all eight threads together with a mix of five reasons. Which one
        // wins is left open, so the test checks only that a single close is reported.
        var closers = System.Linq.Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            start.SignalAndWait(NetworkThread.Deadline);
            pair.Session.Close((SessionCloseReason)(i % 5));
        })).ToArray();
        await Task.WhenAll(closers).WaitAsync(NetworkThread.Deadline);

        var outcomes = NetworkThread.Run(() =>
        {
            var seen = new List<string>();
            pair.Session.Request([1], r => seen.Add("request " + r.Err));
            pair.Session.Push([1], ok => seen.Add("push " + ok));
            pair.Session.Ping(ms => seen.Add("ping " + ms));
            return seen;
        });
        NetworkThread.Run(() => { }); // after the request's failure, which comes through the loop

        // every close job was posted before that job ran
        Assert.Single(dispatcher.ClosesSoFar);
        // Push and ping fail inside the call, the ping with int.MaxValue as its time. The
        // request's failure is posted to the loop and therefore comes last, although the request
        // was made first.
        Assert.Equal(["push False", "ping 2147483647", "request 2"], NetworkThread.Run(() => outcomes.ToArray()));
        Assert.True(pair.ReadsEnd());
    }

    [Fact]
    public void RemoteIp_IsAddressForIpv4_AndEmptyForIpv6()
    {
        using var v4 = LoopbackPeer.Open(new RecordingDispatcher());
        using var v6 = LoopbackPeer.Open(new RecordingDispatcher(), IPAddress.IPv6Loopback);
        Assert.Equal(("127.0.0.1", ""), (v4.Session.RemoteIp, v6.Session.RemoteIp));
    }

    [Fact]
    public void AnyMessage_ResetsSilence_ButNotTheCounter()
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(dispatcher);
        NetworkThread.Run(() => pair.Session.Ping(null));
        // Builds up more than 20 ms of silence, so that a missing reset can be told apart from the
        // short delay of the push itself.
        Assert.True(SpinWait.SpinUntil(() => pair.Session.ElapsedSinceLastResponse > 20, NetworkThread.Deadline));

        // Started before the write, so it covers at least the time since the push arrived. The
        // extra millisecond in the check allows for rounding to whole milliseconds.
        var sincePush = System.Diagnostics.Stopwatch.StartNew();
        pair.Write(Wire.Message(0));
        dispatcher.NextPush();

        var (silence, counter) = NetworkThread.Run(() => (pair.Session.ElapsedSinceLastResponse, pair.Session.KeepAliveCounter));
        // without the reset the silence would exceed the push's age by the 20 ms waited before it
        Assert.True(silence <= sincePush.ElapsedMilliseconds + 1, $"silence {silence} ms");
        // The ping was never answered. Only a pong lowers the counter, so the push leaves it at 1.
        Assert.Equal(1, counter);
    }
}
