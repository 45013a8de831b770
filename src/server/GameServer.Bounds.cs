using quillnet;

namespace Corvane.DemoServer;

public sealed partial class GameServer
{
    // Network thread, a few times a second: closes connections past the login deadline or the idle timeout. A quiet
    // connection is pinged at half the idle timeout, so a client that only listens stays as long as it answers.
    private void Sweep()
    {
        var now = _clock.ElapsedMilliseconds;
        List<(Session Session, string Why, SessionCloseReason Reason)>? closing = null;
        foreach (var (session, acceptedMs) in _hall.Sessions)
        {
            var quietMs = session.ElapsedSinceLastResponse;
            if (!Hall.IsLoggedIn(session) && now - acceptedMs > _settings.LoginDeadlineMs)
                (closing ??= []).Add((session, $"no login within {_settings.LoginDeadlineMs} ms", SessionCloseReason.Stop));
            else if (quietMs > _settings.IdleTimeoutMs)
                (closing ??= []).Add((session, $"no complete message for {_settings.IdleTimeoutMs} ms", SessionCloseReason.ClosedByRemotePeer));
            else if (quietMs > _settings.IdleTimeoutMs / 2 && session.KeepAliveCounter == 0)
                session.Ping(null);
        }
        foreach (var (session, why, reason) in closing ?? [])
        {
            Logger.Ins.Info("{0} closed: {1}", session.Name, why);
            session.Close(reason);
        }
    }

    // Any thread that queued past the budget; one shedding job at a time.
    private void SendBudgetPassed()
    {
        if (Interlocked.Exchange(ref _shedding, 1) == 0) Loop.Ins.Perform(ShedLargestQueues);
    }

    // Network thread: the sessions with the most queued are the ones not reading; they go first, until what they
    // held brings the total back under the budget.
    private void ShedLargestQueues()
    {
        Volatile.Write(ref _shedding, 0);
        var excess = _sendBudget.Used - _sendBudget.Limit;
        if (excess <= 0) return;
        var largest = _hall.Sessions.Keys.Select(session => (Session: session, Queued: session.QueuedSendBytes))
            .Where(entry => entry.Queued > 0).OrderByDescending(entry => entry.Queued).ToList();
        foreach (var (session, queued) in largest)
        {
            // closed already, its queue not yet given back: it still counts toward the excess, but is not named twice
            if (session.UnderlineSocket is not null)
            {
                Logger.Ins.Warn("{0} closed as a slow consumer: {1} bytes queued while all queues passed the send budget of {2} bytes",
                    session.Name, queued, _sendBudget.Limit);
            }
            session.Close(SessionCloseReason.WriteError);
            excess -= queued;
            if (excess <= 0) break;
        }
    }
}
