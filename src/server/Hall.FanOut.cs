using Google.Protobuf;
using quillnet;

namespace Corvane.DemoServer;

internal sealed partial class Hall
{
    private bool _onlineCountDue;
    private int _onlineCountSent = -1;

    // A subscriber whose queue is over its share of the send budget does not read: it misses the push rather than
    // let a crowd like it hold the whole budget.
    private void FanOut(HashSet<Session> subscribers, byte[] push)
    {
        var share = sendBudget.Limit / Math.Max(1, subscribers.Count);
        foreach (var subscriber in subscribers)
        {
            if (subscriber.QueuedSendBytes <= share) subscriber.Push(push, null);
        }
    }

    // Many logins in one dispatch, or a crowd leaving at once, make one count push after them.
    private void OnlineChanged()
    {
        if (_onlineCountDue) return;
        _onlineCountDue = true;
        Loop.Ins.Perform(SendOnlineCount);
    }

    private void SendOnlineCount()
    {
        _onlineCountDue = false;
        if (_online.Count == _onlineCountSent) return;
        _onlineCountSent = _online.Count;
        if (_subjects.TryGetValue(Lobby, out var subscribers))
            FanOut(subscribers, new Push { Online = new OnlineCount { Players = _online.Count } }.ToByteArray());
    }
}
