/*
 * Checks how often, when and with which error a session calls a request's callback. Each test
 * opens a session against a raw loopback peer, makes requests on the network thread, then lets the
 * peer answer, stay silent, or lets the session's own side fail. Outcomes gathers the error
 * numbers, and after the expected one has arrived the timed tests wait a few more timeouts and
 * read the list again, since a second completion would only show up late. The last test fills the
 * whole serial space to force conflicts.
 */
using System.Net.Sockets;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>Every request completes once, from the loop: answered, failed, or timed out.</summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionRequestTests
{
    private const uint Timeout = 50;

    public SessionRequestTests() => NetworkThread.EnsureRunning();

    /// <summary>Collects a request's outcomes on the network thread.</summary>
    private sealed class Outcomes
    {
        /// <summary>
        /// Needs no lock: callbacks append on the network thread, and SoFar copies the list there
        /// too.
        /// </summary>
        private readonly List<int> _errors = [];

        public void Add(Result result) => _errors.Add(result.Err);

        /// <summary>The error numbers so far, read on the network thread.</summary>
        public int[] SoFar => NetworkThread.Run(() => _errors.ToArray());

        /// <summary>
        /// Polls until at least count outcomes are in, then reads again, so the result may hold
        /// more than count and an exact comparison also catches duplicates.
        /// </summary>
        public int[] WaitFor(int count)
        {
            Assert.True(SpinWait.SpinUntil(() => SoFar.Length >= count, NetworkThread.Deadline), "the request never completed");
            return SoFar;
        }
    }

    private static LoopbackPeer Open(RecordingDispatcher dispatcher, uint timeout) =>
        LoopbackPeer.Open(near => new Session(near, 0, dispatcher) { RequestTimeout = timeout });

    [Fact]
    public void UnansweredRequest_TimesOutOnce_AndFreesItsSerial_WhileAnsweredOnesAreNotTouched()
    {
        using var log = RecordingLog.Install();
        using var pair = Open(new RecordingDispatcher(), Timeout);
        var unanswered = new Outcomes();
        var answered = new Outcomes();

        NetworkThread.Run(() =>
        {
            pair.Session.Request([1], unanswered.Add);
            pair.Session.Request([2], answered.Add);
        });
        // Both request frames are taken off the wire first, so the answer below cannot overtake
        // the request it belongs to.
        pair.ReadFrame();
        pair.ReadFrame();
        pair.Write(Wire.Message(2, 2, 0, 0, 0)); // serial 2 answered at once

        Assert.Equal([(int)NetError.Timeout], unanswered.WaitFor(1));
        pair.Write(Wire.Message(2, 1, 0, 0, 0)); // a late answer finds nothing pending
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Contains(("Warn", "1 not exist in request pool")), NetworkThread.Deadline));
        NetworkThread.AfterLoopTime(2 * Timeout);
        Assert.Equal([(int)NetError.Timeout], unanswered.SoFar);
        Assert.Equal([0], answered.SoFar);
    }

    public static TheoryData<uint, int[]> PendingAtClose => new()
    {
        { 0, [] },                          // the default: never called after the close
        { Timeout, [(int)NetError.Timeout] }, // with a timeout every request completes, also after a close
    };

    [Theory, MemberData(nameof(PendingAtClose))]
    public void RequestPendingAtClose_CompletesOnlyWithATimeout(uint timeout, int[] expected)
    {
        var dispatcher = new RecordingDispatcher();
        using var pair = Open(dispatcher, timeout);
        var outcomes = new Outcomes();

        // Request and close share one job, so the loop cannot complete the request in between and
        // it is certainly pending when the session closes.
        NetworkThread.Run(() =>
        {
            pair.Session.Request([1], outcomes.Add);
            pair.Session.Close(SessionCloseReason.Stop);
        });
        dispatcher.NextClose();
        NetworkThread.AfterLoopTime(3 * Timeout);

        Assert.Equal(expected, outcomes.SoFar);
    }

    [Fact]
    public void RequestWhoseSendFails_HearsWriteOnce_AndNotItsTimeoutToo()
    {
        using var pair = Open(new RecordingDispatcher(), Timeout);
        pair.Session.UnderlineSocket!.Shutdown(SocketShutdown.Send); // this side can no longer write
        var outcomes = new Outcomes();

        NetworkThread.Run(() => pair.Session.Request([1], outcomes.Add));

        Assert.Equal([(int)NetError.Write], outcomes.WaitFor(1));
        NetworkThread.AfterLoopTime(3 * Timeout);
        Assert.Equal([(int)NetError.Write], outcomes.SoFar);
    }

    [Fact]
    public async Task FailuresComeThroughTheLoop_SoACallbackThatRequestsAgainDoesNotRecurse()
    {
        using var pair = Open(new RecordingDispatcher(), 0);
        // The peer reads in the background while the requests are made; otherwise 458,752 unread
        // bytes could fill the socket buffers and hold up the sends.
        var drained = Task.Run(() => pair.Read(65536 * 7)); // 65536 frames of L, fragment, pattern, serial, 1 byte
        const int retries = 1000;
        var conflicts = 0;
        // True only while Request is on the stack. A callback that ran directly from
        // Session.Request would see it set and be counted in insideCalls.
        var inside = false;
        var insideCalls = 0;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        void Retry(Result result)
        {
            if (inside)
                insideCalls++;
            // Conflicts 1 to 999 each request again and the 1000th ends the run. Any other result
            // ends it early, and the count asserted below is then too low.
            if (result.Err == (ushort)NetError.SerialConflict && ++conflicts < retries)
                Request();
            else
                done.TrySetResult();
        }

        void Request()
        {
            inside = true;
            pair.Session.Request([1], Retry);
            inside = false;
        }

        NetworkThread.Run(() =>
        {
            // A serial has 16 bits, so 65536 pending requests occupy each value and the next
            // request must conflict.
            for (var i = 0; i < 65536; i++)
                pair.Session.Request([1], null); // every serial pending, none ever answered
            Request();
        });

        await done.Task.WaitAsync(NetworkThread.Deadline);
        Assert.Equal((retries, 0), NetworkThread.Run(() => (conflicts, insideCalls)));
        await drained.WaitAsync(NetworkThread.Deadline);
    }
}
