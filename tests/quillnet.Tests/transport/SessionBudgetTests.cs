using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>Budgets that many sessions share: what they hold together stays bounded, and is given back.</summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class SessionBudgetTests
{
    public SessionBudgetTests() => NetworkThread.EnsureRunning();

    // The first two packages of a push of three, each a full 4096-byte package.
    private static byte[] TwoOfThreeFragments() => [.. Wire.Frame(3, [0, .. new byte[4094]]), .. Wire.Frame(2, new byte[4095])];

    [Fact]
    public void A_session_whose_partial_message_would_pass_the_shared_budget_closes_with_PackError_and_the_other_goes_on()
    {
        using var log = RecordingLog.Install();
        var budget = new ByteBudget(3 * 4096);
        var first = new RecordingDispatcher();
        var second = new RecordingDispatcher();
        using var holding = LoopbackPeer.Open(near => new Session(near, 1, first) { PartialMessageBudget = budget });
        using var late = LoopbackPeer.Open(near => new Session(near, 2, second) { PartialMessageBudget = budget });

        holding.Write(TwoOfThreeFragments());
        WaitUntil(() => budget.Used == 2 * 4096);
        late.Write(TwoOfThreeFragments());

        Assert.Equal(SessionCloseReason.PackError, second.NextClose());
        Assert.Contains(("Warn", "Session:2 closed: its partly received message would pass the budget of 12288 bytes"), log.Lines);
        Assert.Equal(2 * 4096, budget.Used);
        holding.Write(Wire.Frame(1, [7]));
        Assert.Equal(4094 + 4095 + 1, first.NextPush().Length);
        Assert.Equal(0, budget.Used);
        Assert.True(first.NoCloseYet);
    }

    [Fact]
    public void A_session_closed_mid_message_gives_its_partial_bytes_back()
    {
        var budget = new ByteBudget(1 << 20);
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(near => new Session(near, 0, dispatcher) { PartialMessageBudget = budget });
        pair.Write(TwoOfThreeFragments());
        WaitUntil(() => budget.Used == 2 * 4096);

        pair.Peer.Close();

        dispatcher.NextClose();
        NetworkThread.Run(() => { });
        Assert.Equal(0, budget.Used);
    }

    [Fact]
    public void Queued_sends_count_against_the_shared_budget_which_reports_passing_it_and_gets_everything_back_on_close()
    {
        var exceeded = 0;
        var budget = new ByteBudget(64 * 1024, () => Interlocked.Increment(ref exceeded));
        var dispatcher = new RecordingDispatcher();
        using var pair = LoopbackPeer.Open(near =>
        {
            near.SendBufferSize = 4096;
            return new Session(near, 0, dispatcher) { SendBudget = budget };
        });
        pair.Peer.ReceiveBufferSize = 4096;

        // the peer never reads, so the queue grows until the budget is passed
        var queued = NetworkThread.Run(() =>
        {
            while (Volatile.Read(ref exceeded) == 0)
                pair.Session.Push(new byte[1000], null);
            return pair.Session.QueuedSendBytes;
        });

        Assert.True(queued > 0);
        Assert.True(budget.Used >= queued, $"{budget.Used} used, {queued} queued");
        Assert.True(budget.Used > budget.Limit);
        NetworkThread.Run(() => pair.Session.Close(SessionCloseReason.WriteError));
        dispatcher.NextClose();
        WaitUntil(() => budget.Used == 0);
    }

    [Fact]
    public void TryTake_refuses_what_would_pass_the_limit()
    {
        var budget = new ByteBudget(100);
        Assert.True(budget.TryTake(60));
        Assert.False(budget.TryTake(41));
        Assert.True(budget.TryTake(40));
        budget.Give(100);
        Assert.Equal(0, budget.Used);
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + NetworkThread.Deadline;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            Thread.Sleep(5);
        }
    }
}
