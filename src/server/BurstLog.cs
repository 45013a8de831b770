using quillnet;

namespace Corvane.DemoServer;

/// <summary>
/// A warning that may come thousands of times a second (a flood of connections, a run of failed accepts): the
/// first of a burst is logged, the rest are counted, and the next line after a quiet second says how many there were.
/// Used from one thread.
/// </summary>
internal sealed class BurstLog
{
    private const long QuietMs = 1000;
    private long _loggedAtMs = long.MinValue / 2;
    private int _unlogged;

    public void Warn(string text)
    {
        var now = Environment.TickCount64;
        if (now - _loggedAtMs < QuietMs)
        {
            _unlogged++;
            return;
        }
        if (_unlogged > 0) Logger.Ins.Warn("{0} ({1} more like it since the last such line)", text, _unlogged);
        else Logger.Ins.Warn(text);
        _loggedAtMs = now;
        _unlogged = 0;
    }
}
