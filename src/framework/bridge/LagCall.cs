using Corvane.Lua;
using quillnet;

namespace IO;

/// <summary>
/// A lag probe on its way. Lua asks every few seconds, so the calls are pooled on the main thread, where they are
/// taken and, once answered, given back: a probe costs the main thread no allocation of the bridge's own.
/// </summary>
internal sealed class LagCall : SessionCall
{
    // Locked although the main thread is the only user: tests drive worlds on several threads.
    private static readonly Stack<LagCall> Pool = new();
    private static readonly Action<object?> Deliver = call => ((LagCall)call!).Answer();

    private readonly Action<int> _onPing;
    private LuaFunction? _cb;
    private int _ms;

    private LagCall() => _onPing = OnPing;

    /// <summary>A call for <paramref name="cb"/>; main thread only.</summary>
    public static LagCall Take(LuaFunction cb)
    {
        LagCall? call;
        lock (Pool)
            Pool.TryPop(out call);
        call ??= new LagCall();
        call._cb = cb;
        return call;
    }

    protected override void Send(Session session) => session.Ping(_onPing);

    protected override void AnswerNoSession()
    {
        _ms = ZEBFrame_Launcher.NoLag;
        Answer();
    }

    // Network thread: the round trip, or the sentinel when the ping could not go out.
    private void OnPing(int ms)
    {
        _ms = ms;
        MainThread.Perform(Deliver, this);
    }

    // Main thread. The call goes back to the pool before Lua runs, so a callback that asks again can reuse it.
    private void Answer()
    {
        var cb = _cb!;
        var ms = _ms;
        _cb = null;
        Forget();
        lock (Pool)
            Pool.Push(this);
        // The bridge holds the callback's only wrapper, so it goes back for the next probe's callback.
        try
        {
            cb.Call(ms);
        }
        finally
        {
            cb.Recycle();
        }
    }
}
