using Corvane.Engine;
using Corvane.Motion;
using Corvane.Lua;

/// <summary>The instance operations; each acts on the wrapped tween or sequence and returns this object.</summary>
public sealed partial class ZEBFrame_Sway
{
    public ZEBFrame_Sway Append(ZEBFrame_Sway tweener)
    {
        // The parameter hides the field of the same name; sequence belongs to this object,
        // tweener.current to the argument, which may itself wrap a sequence.
        if (sequence is null) Warn(nameof(Append), "a single tween");
        else sequence.Append(tweener.current);
        return this;
    }

    /// <summary>
    /// Inserts at time 0, whatever the sequence already holds.
    /// </summary>
    public ZEBFrame_Sway Insert(ZEBFrame_Sway tweener) => InsertAt(nameof(Insert), 0, tweener);

    public ZEBFrame_Sway InsertTime(float time, ZEBFrame_Sway tweener) => InsertAt(nameof(InsertTime), time, tweener);

    public ZEBFrame_Sway AppendInterval(float time)
    {
        if (sequence is null) Warn(nameof(AppendInterval), "a single tween");
        else sequence.AppendInterval(time);
        return this;
    }

    /// <summary>The easing curve by the package's code (1 is linear).</summary>
    public ZEBFrame_Sway Ease(int ease)
    {
        // The cast does not check the number, so a code outside the enum reaches SetEase
        // unchanged.
        current.SetEase((Ease)ease);
        return this;
    }

    public ZEBFrame_Sway Delay(float delay)
    {
        current.SetDelay(delay);
        return this;
    }

    public ZEBFrame_Sway From()
    {
        if (tweener is null) Warn(nameof(From), "a sequence");
        else tweener.From();
        return this;
    }

    public ZEBFrame_Sway Loop(int loops) => Loop(loops, 0);

    /// <summary>Loops and their kind (0 restart, 1 back and forth, 2 incremental); a sequence always restarts.</summary>
    public ZEBFrame_Sway Loop(int loops, int type)
    {
        // The kind is dropped for a sequence: Loop(3, 1) runs a single tween back and forth, but a
        // sequence gets only the count 3.
        if (sequence is not null) sequence.SetLoops(loops);
        else current.SetLoops(loops, (LoopKind)type);
        return this;
    }

    public ZEBFrame_Sway Play()
    {
        current.Play();
        return this;
    }

    public ZEBFrame_Sway Pause()
    {
        current.Pause();
        return this;
    }

    public ZEBFrame_Sway Complete()
    {
        current.Complete();
        return this;
    }

    public ZEBFrame_Sway Rewind()
    {
        current.Rewind();
        return this;
    }

    public ZEBFrame_Sway Restart()
    {
        current.Restart();
        return this;
    }

    public ZEBFrame_Sway Goto(float f, bool andPlay)
    {
        current.Goto(f, andPlay);
        return this;
    }

    public ZEBFrame_Sway Kill(bool complete)
    {
        current.Kill(complete);
        return this;
    }

    public ZEBFrame_Sway SetAutoKill(bool bAuto)
    {
        current.SetAutoKill(bAuto);
        return this;
    }

    public bool IsComplete() => current.IsComplete;

    public bool IsPlaying() => current.IsPlaying;

    public ZEBFrame_Sway OnUpdate(LuaFunction func)
    {
        current.OnUpdate = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnComplete(LuaFunction func)
    {
        current.OnComplete = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnStepComplete(LuaFunction func)
    {
        current.OnStepComplete = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnStart(LuaFunction func)
    {
        // The factory's hook comes first in the combined delegate, so the cross-fades of FadeToAll
        // and ColorToAll survive a Lua OnStart. A null hook leaves just the relay.
        current.OnStart = _startHook + Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnKill(LuaFunction func)
    {
        current.OnKill = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnPause(LuaFunction func)
    {
        current.OnPause = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnPlay(LuaFunction func)
    {
        current.OnPlay = Relay(func);
        return this;
    }

    public ZEBFrame_Sway OnRewind(LuaFunction func)
    {
        current.OnRewind = Relay(func);
        return this;
    }

    private ZEBFrame_Sway InsertAt(string operation, float time, ZEBFrame_Sway tweener)
    {
        if (sequence is null) Warn(operation, "a single tween");
        else sequence.Insert(time, tweener.current);
        return this;
    }

    // A released Lua function is no longer called.
    private Action<Tween> Relay(LuaFunction func)
    {
        UiHallState.Current.TweenFunctionTaken?.Invoke(this, func);
        return _ =>
        {
            if (func.IsAlive) func.Call(this);
        };
    }
}
