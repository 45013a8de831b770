namespace Corvane;

// LuaJIT's line hook reports a line again when a call made on it returns: it compares the next instruction with the
// last one it saw, which was the callee's. That report continues the pass through the line, so a breakpoint there
// neither stops nor counts a hit again, and a step over the line goes on to the next. Passes are kept for the frames
// that stopped or met a breakpoint's line, by thread and stack place, until that frame moves to another line or returns.
public sealed partial class LuaDebugger
{
    private const int MaxLinePasses = 64;

    private readonly record struct LinePass(nint Thread, int Frame, int Line);

    private readonly List<LinePass> _linePasses = new(MaxLinePasses);
    private nint _lastLineThread;
    private int _lastLineFrame;

    // True when this report is the line again after a call from it returned. Every line report comes through here.
    private bool ContinuesLinePass(nint L, int frame, int line)
    {
        var returned = L == _lastLineThread && frame < _lastLineFrame;
        _lastLineThread = L;
        _lastLineFrame = frame;
        for (var i = _linePasses.Count - 1; i >= 0; i--)
        {
            var pass = _linePasses[i];
            if (pass.Thread != L) continue;
            if (pass.Frame > frame)
            {
                // That frame has returned.
                _linePasses.RemoveAt(i);
                continue;
            }
            if (pass.Frame < frame) return false;
            if (pass.Line == line) return returned;
            _linePasses.RemoveAt(i);
            return false;
        }
        return false;
    }

    private void BeginLinePass(nint L, int frame, int line)
    {
        var i = _linePasses.Count - 1;
        while (i >= 0 && _linePasses[i].Thread != L) i--;
        if (i >= 0 && _linePasses[i].Frame == frame)
        {
            _linePasses[i] = new LinePass(L, frame, line);
            return;
        }
        // Coroutines that died on a breakpoint's line leave theirs behind: the oldest go first.
        if (_linePasses.Count == MaxLinePasses) _linePasses.RemoveAt(0);
        _linePasses.Add(new LinePass(L, frame, line));
    }
}
