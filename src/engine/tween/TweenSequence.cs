using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// Tweens and callbacks placed on one timeline. Appended tweens run one after another, inserted
/// ones start at a given time, joined ones start with the tween placed last; the sequence lasts
/// until its last tween ends (intervals included). The tweens it holds leave their runner's lists
/// and are advanced by the sequence; a tween reached later starts then, so it starts from the
/// value the earlier tweens left.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Entry> _entries = new();
    private readonly List<TimedCallback> _callbacks = new();
    private float _lastPlacedStart;
    // Sequence time last applied; -1 before the first pass, so callbacks at 0 fire once.
    private float _lastTime = -1;
    private int _lastLoop;

    private readonly record struct Entry(Tween Tween, float Start);
    private readonly record struct TimedCallback(float Time, Action Callback);

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public TweenSequence Append(Tween tween) => Place(tween, Duration);

    /// <summary>Places <paramref name="tween"/> at <paramref name="seconds"/>.</summary>
    public TweenSequence Insert(float seconds, Tween tween) => Place(tween, seconds);

    /// <summary>Places <paramref name="tween"/> at the start of the tween placed last.</summary>
    public TweenSequence Join(Tween tween) => Place(tween, _lastPlacedStart);

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval is a finite number of seconds, 0 or more.");
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence passes <paramref name="seconds"/> going forward.</summary>
    public TweenSequence InsertCallback(float seconds, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A callback time is 0 seconds or more.");
        _callbacks.Add(new TimedCallback(seconds, callback));
        Duration = Math.Max(Duration, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    private TweenSequence Place(Tween tween, float start)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (!(start >= 0) || float.IsInfinity(start)) throw new ArgumentOutOfRangeException(nameof(start), "A place in a sequence is a finite number of seconds, 0 or more.");
        if (tween == this || !tween.IsActive || tween.Parent is not null || tween.StartupDone || tween.Runner != Runner)
            throw new InvalidOperationException("Only a live tween of the same runner that has not started and is in no other sequence can join a sequence.");
        if (float.IsInfinity(tween.TotalDuration)) throw new InvalidOperationException("A tween that loops for ever cannot join a sequence.");
        Runner.Detach(tween);
        tween.Parent = this;
        _entries.Add(new Entry(tween, start));
        _lastPlacedStart = start;
        Duration = Math.Max(Duration, start + tween.DelaySeconds + tween.TotalDuration);
        return this;
    }

    private void CheckOpen()
    {
        if (StartupDone) throw new InvalidOperationException("A sequence that started cannot change.");
        if (!IsActive) throw new InvalidOperationException("The sequence was killed.");
    }

    private protected override void Startup()
    {
        _lastTime = -1;
        _lastLoop = 0;
    }

    private protected override void Evaluate(int loop, float position)
    {
        var time = Progress(loop, position) * Duration;
        if (loop != _lastLoop)
        {
            // A new loop that starts over: finish the last one, go back to the start, then on.
            if (LoopKind != LoopKind.BackAndForth && loop > _lastLoop)
            {
                MoveTo(Duration);
                MoveTo(0);
                _lastTime = -1;
            }
            _lastLoop = loop;
        }
        MoveTo(time);
    }

    private void MoveTo(float time)
    {
        if (time >= _lastTime)
        {
            for (var i = 0; i < _callbacks.Count && IsActive; i++)
            {
                var c = _callbacks[i];
                if (c.Time > _lastTime && c.Time <= time) RunCallback(c.Callback);
            }
            for (var i = 0; i < _entries.Count && IsActive; i++) _entries[i].Tween.SetTimeInSequence(time - _entries[i].Start);
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0 && IsActive; i--) _entries[i].Tween.SetTimeInSequence(time - _entries[i].Start);
        }
        _lastTime = time;
    }

    private void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runner.LogFault(e, this);
        }
    }

    private protected override void KillChildren()
    {
        foreach (var entry in _entries)
        {
            if (entry.Tween.IsActive) entry.Tween.Kill();
            else Runner.Release(entry.Tween);
        }
    }

    internal override void Clear()
    {
        base.Clear();
        _entries.Clear();
        _callbacks.Clear();
        _lastPlacedStart = 0;
        _lastTime = -1;
        _lastLoop = 0;
    }
}
