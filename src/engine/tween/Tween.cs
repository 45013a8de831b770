using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// The timing shared by single tweens and sequences: delay, duration of one loop, loops, ease,
/// play state and the eight callbacks. A tween plays as soon as it is made and advances in its
/// runner's pass of its <see cref="Phase"/>.
/// </summary>
/// <remarks>
/// Callback order over a plain run: play, start (once the delay is over), update (every advance),
/// step complete (at the end of each loop), complete, kill. Pause, rewind and kill come when asked.
/// A callback that throws is logged with the tween and the run goes on. With recycling on, a
/// killed tween object is reused by a later tween: keep no reference to it past its kill.
/// </remarks>
public abstract class Tween
{
    private float _delayElapsed;
    private float _elapsed;
    private int _completedLoops;
    private bool _playPending;
    private bool _startDone;
    private Ease _ease;

    internal TweenRunner Runner = null!;
    internal TweenSequence? Parent;
    /// <summary>Index in the runner's list of <see cref="Phase"/>, -1 when not in it.</summary>
    internal int Slot = -1;
    internal bool StartupDone;
    private protected bool IsSpeedBased;

    /// <summary>Seconds of one loop (for a speed-based tween, the speed until it starts).</summary>
    public float Duration { get; private protected set; }

    public float DelaySeconds { get; private set; }

    /// <summary>Loop count; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    public Ease Ease => _ease;

    /// <summary>A custom curve from progress to eased progress; set, it replaces <see cref="Ease"/>.</summary>
    public Func<float, float>? Curve { get; private set; }

    public bool AutoKill { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public UpdatePhase Phase { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played past the delay, over all loops.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _completedLoops;

    // Callbacks sit apart, made on first use and kept through the pool, so a running tween without
    // callbacks stays small (the per-frame pass walks every tween's memory).
    private TweenCallbacks? _callbacks;

    private TweenCallbacks Callbacks => _callbacks ??= new TweenCallbacks();

    public Action<Tween>? OnStart { get => _callbacks?.Start; set => Callbacks.Start = value; }
    public Action<Tween>? OnPlay { get => _callbacks?.Play; set => Callbacks.Play = value; }
    public Action<Tween>? OnUpdate { get => _callbacks?.Update; set => Callbacks.Update = value; }
    public Action<Tween>? OnStepComplete { get => _callbacks?.StepComplete; set => Callbacks.StepComplete = value; }
    public Action<Tween>? OnComplete { get => _callbacks?.Complete; set => Callbacks.Complete = value; }
    public Action<Tween>? OnKill { get => _callbacks?.Kill; set => Callbacks.Kill = value; }
    public Action<Tween>? OnRewind { get => _callbacks?.Rewind; set => Callbacks.Rewind = value; }
    public Action<Tween>? OnPause { get => _callbacks?.Pause; set => Callbacks.Pause = value; }

    /// <summary>Sets <see cref="OnComplete"/> to a callback made by a script.</summary>
    public Tween SetOnComplete(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnComplete = _ => callback();
        return this;
    }

    /// <summary>Sets <see cref="OnStepComplete"/> to a callback made by a script; it gets <see cref="CompletedLoops"/>.</summary>
    public Tween SetOnStepComplete(TweenStepCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnStepComplete = t => callback(t.CompletedLoops);
        return this;
    }

    /// <summary>Seconds of all loops; infinity when looping for ever.</summary>
    public float TotalDuration => Duration <= 0 ? 0 : Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal void Begin(TweenRunner runner)
    {
        Runner = runner;
        IsActive = true;
        IsPlaying = true;
        _playPending = true;
        _ease = runner.DefaultEase;
        AutoKill = runner.DefaultAutoKill;
        IgnoreTimeScale = runner.DefaultIgnoreTimeScale;
        Phase = runner.DefaultPhase;
    }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), $"Unknown ease code {(int)ease}.");
        _ease = ease == Ease.Unset ? Runner.DefaultEase : ease;
        Curve = null;
        return this;
    }

    public Tween SetEase(Func<float, float> curve)
    {
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay is 0 seconds or more.");
        DelaySeconds = seconds;
        return this;
    }

    /// <summary>Sets the loop count (-1 for ever) and how loops follow each other.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (loops < -1 || loops == 0) throw new ArgumentOutOfRangeException(nameof(loops), "Loops are 1 or more, or -1 for ever.");
        if (loops < 0 && Parent is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        Loops = loops;
        LoopKind = kind;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Whether the tween runs on unscaled time, unaffected by the world's time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetPhase(UpdatePhase phase)
    {
        if (phase == Phase) return this;
        if (Slot >= 0) Runner.Move(this, phase);
        Phase = phase;
        return this;
    }

    /// <summary>Reads the duration as units per second: the tween lasts its change divided by it.</summary>
    public Tween SetSpeedBased()
    {
        if (StartupDone) throw new InvalidOperationException("A tween that started cannot become speed-based.");
        IsSpeedBased = true;
        return this;
    }

    public void Play()
    {
        if (!IsActive || IsPlaying || IsComplete) return;
        IsPlaying = true;
        Raise(OnPlay);
    }

    public void Pause()
    {
        if (!IsActive || !IsPlaying) return;
        IsPlaying = false;
        Raise(OnPause);
    }

    /// <summary>Jumps to the end of the last loop; a tween that loops for ever ignores it.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || float.IsInfinity(TotalDuration)) return;
        _delayElapsed = DelaySeconds;
        MoveTo(TotalDuration, raise: true);
    }

    /// <summary>Back to the start, delay included, paused.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        RewindCore();
        IsPlaying = false;
        Raise(OnRewind);
    }

    /// <summary>Back to the start, delay included, and plays.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        RewindCore();
        IsPlaying = true;
        _playPending = true;
    }

    /// <summary>Moves to <paramref name="seconds"/> past the delay (over all loops) without step or
    /// complete callbacks; plays on from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive) return;
        _delayElapsed = DelaySeconds;
        EnsureStartup();
        if (!IsActive) return;
        MoveTo(Math.Clamp(seconds, 0, TotalDuration), raise: false);
        if (!IsActive) return;
        IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Stops the tween for good, completing it first when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            var autoKill = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = autoKill;
            if (!IsActive) return;
        }
        IsActive = false;
        IsPlaying = false;
        Raise(OnKill);
        KillChildren();
        Runner.Release(this);
    }

    /// <summary>Advances by one frame's seconds; called by the runner or the owning sequence.</summary>
    internal void Advance(float seconds)
    {
        if (!IsActive || !IsPlaying) return;
        if (_playPending)
        {
            _playPending = false;
            Raise(OnPlay);
            if (!IsActive || !IsPlaying) return;
        }
        if (_delayElapsed < DelaySeconds)
        {
            _delayElapsed += seconds;
            if (_delayElapsed < DelaySeconds) return;
            seconds = _delayElapsed - DelaySeconds;
            _delayElapsed = DelaySeconds;
        }
        EnsureStartup();
        if (!IsActive) return;
        MoveTo(Math.Min(_elapsed + seconds, TotalDuration), raise: true);
    }

    /// <summary>Sets the time inside a sequence: <paramref name="seconds"/> from the tween's own start, delay included.</summary>
    internal void SetTimeInSequence(float seconds)
    {
        if (!IsActive) return;
        if (seconds < DelaySeconds && !StartupDone) return;
        _delayElapsed = Math.Min(seconds, DelaySeconds);
        EnsureStartup();
        if (!IsActive) return;
        MoveTo(Math.Clamp(seconds - DelaySeconds, 0, TotalDuration), raise: true);
    }

    private void EnsureStartup()
    {
        if (!StartupDone)
        {
            StartupDone = true;
            Startup();
            if (!IsActive) return;
        }
        if (_startDone) return;
        _startDone = true;
        Raise(OnStart);
    }

    private void MoveTo(float elapsed, bool raise)
    {
        var before = _completedLoops;
        var total = TotalDuration;
        _elapsed = elapsed;
        var (completed, loop, position) = LoopOf(elapsed, total);
        _completedLoops = completed;
        var finished = elapsed >= total;
        if (IsComplete && !finished) IsComplete = false;
        Evaluate(loop, position);
        if (!IsActive) return;
        if (!raise) return;
        Raise(OnUpdate);
        for (var i = before; i < completed && IsActive; i++) Raise(OnStepComplete);
        if (!finished || IsComplete || !IsActive) return;
        IsComplete = true;
        // Inside a sequence the sequence decides when play stops and when the tween dies.
        if (Parent is null) IsPlaying = false;
        Raise(OnComplete);
        if (Parent is null && AutoKill && IsActive && !IsPlaying) Kill();
    }

    /// <summary>Loops finished, the loop <paramref name="elapsed"/> falls in, and the position in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private (int Completed, int Loop, float Position) LoopOf(float elapsed, float total)
    {
        // A zero-length tween is at its end once it moves; its one position is 1 of a virtual second.
        if (Duration <= 0) return (Math.Max(Loops, 1), Math.Max(Loops, 1) - 1, 1);
        if (elapsed >= total) return (Loops, Loops - 1, Duration);
        var completed = (int)(elapsed / Duration);
        return (completed, completed, elapsed - completed * Duration);
    }

    /// <summary>Eased progress of one loop's position, direction of back-and-forth loops applied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected float Progress(int loop, float position)
    {
        var t = Duration > 0 ? position / Duration : position;
        if (LoopKind == LoopKind.BackAndForth && (loop & 1) == 1) t = 1 - t;
        return Curve is { } curve ? curve(t) : EaseMath.Evaluate(_ease, t);
    }

    private void RewindCore()
    {
        _delayElapsed = 0;
        _startDone = false;
        IsComplete = false;
        _elapsed = 0;
        _completedLoops = 0;
        if (StartupDone) Evaluate(0, 0);
    }

    /// <summary>Reads start values from the target; a speed-based tween fixes its duration here.</summary>
    private protected abstract void Startup();

    /// <summary>Applies the value of <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Evaluate(int loop, float position);

    private protected virtual void KillChildren() { }

    /// <summary>Back to a blank state for the pool.</summary>
    internal virtual void Clear()
    {
        _delayElapsed = 0;
        _elapsed = 0;
        _completedLoops = 0;
        _playPending = false;
        _startDone = false;
        StartupDone = false;
        IsSpeedBased = false;
        Parent = null;
        Duration = 0;
        DelaySeconds = 0;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        Curve = null;
        IsComplete = false;
        IsPlaying = false;
        _callbacks?.Clear();
    }

    private protected void Raise(Action<Tween>? callback)
    {
        if (callback is null) return;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Runner.LogFault(e, this);
        }
    }

    private protected void SetDurationChecked(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A duration is a finite number of seconds, 0 or more.");
        Duration = seconds;
    }
}
