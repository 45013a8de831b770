using System.Numerics;
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// Makes tweens and advances them: one list per update phase, run by the world after the
/// every-frame callbacks (normal), after the late callbacks (late) and after each fixed step
/// (fixed). A tween made during a pass first advances in the next pass of its phase.
/// </summary>
/// <remarks>
/// Defaults for new tweens: <see cref="DefaultEase"/> linear, <see cref="DefaultAutoKill"/> true,
/// <see cref="DefaultIgnoreTimeScale"/> false, <see cref="DefaultPhase"/> normal. With
/// <see cref="Recycle"/> on (off by default), killed tweens return to a pool and later tweens
/// reuse them, so making and killing tweens allocates nothing once the pool is warm.
/// Cost: a pass is O(tweens in that phase); kill is O(1), its slot is compacted after the pass.
/// </remarks>
public sealed class TweenRunner
{
    private readonly Application _application;
    private readonly Time _time;
    private readonly List<Tween?>[] _lists = [new(), new(), new()];
    private readonly bool[] _holes = new bool[3];
    private readonly Stack<ValueTween> _freeTweens = new();
    private readonly Stack<TweenSequence> _freeSequences = new();
    private readonly List<Tween> _toRecycle = new();
    private int _passDepth;
    private uint _shakeSeed = 0x2545F491;
    private Ease _defaultEase = Ease.Linear;

    internal TweenRunner(Application application, Time time)
    {
        _application = application;
        _time = time;
    }

    /// <summary>The ease of new tweens, and of tweens whose ease is set to <see cref="Ease.Unset"/>.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set
        {
            if (value == Ease.Unset || !Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), "The default ease is a defined ease other than Unset.");
            _defaultEase = value;
        }
    }

    public bool DefaultAutoKill { get; set; } = true;

    public bool DefaultIgnoreTimeScale { get; set; }

    public UpdatePhase DefaultPhase { get; set; } = UpdatePhase.Normal;

    /// <summary>Whether killed tweens are reused; see the remarks.</summary>
    public bool Recycle { get; set; }

    /// <summary>Tweens and sequences in the runner's lists (those inside sequences not counted).</summary>
    public int ActiveCount => _lists[0].Count + _lists[1].Count + _lists[2].Count - Holes();

    /// <summary>Moves <paramref name="target"/>'s world position to <paramref name="to"/>.</summary>
    public ValueTween Move(Transform target, Vector3 to, float seconds) => Make(TweenProperty.Position, target, to, seconds);

    public ValueTween LocalMove(Transform target, Vector3 to, float seconds) => Make(TweenProperty.LocalPosition, target, to, seconds);

    /// <summary>World rotation to (or, for the add modes, by) <paramref name="eulerDegrees"/>; by default
    /// as numbers, so 360 more is a full turn more.</summary>
    public ValueTween Rotate(Transform target, Vector3 eulerDegrees, float seconds, RotateMode mode = RotateMode.FullTurns) =>
        Make(TweenProperty.Rotation, target, eulerDegrees, seconds).WithRotateMode(mode);

    /// <summary>Local rotation to (or by) <paramref name="eulerDegrees"/>; by default the shortest way.
    /// For a child, the add-world mode turns about its parent's axes.</summary>
    public ValueTween LocalRotate(Transform target, Vector3 eulerDegrees, float seconds, RotateMode mode = RotateMode.Shortest) =>
        Make(TweenProperty.LocalRotation, target, eulerDegrees, seconds).WithRotateMode(mode);

    /// <summary>Moves the world position from where it is at the start through <paramref name="waypoints"/>
    /// (world positions), at an even speed along the path; <paramref name="mode"/> says how
    /// <see cref="ValueTween.OrientToPath"/> turns the object.</summary>
    public ValueTween Path(Transform target, Vector3[] waypoints, float seconds, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0) throw new ArgumentException("A path has at least one waypoint.", nameof(waypoints));
        return Make(TweenProperty.Path, target, Vector3.Zero, seconds).WithPath(waypoints, type, mode);
    }

    public ValueTween Scale(Transform target, Vector3 to, float seconds) => Make(TweenProperty.LocalScale, target, to, seconds);

    /// <summary>The graphic's alpha to <paramref name="alpha"/> (0 to 1).</summary>
    public ValueTween Fade(Graphic target, float alpha, float seconds) => Make(TweenProperty.GraphicAlpha, target, new Vector4(alpha, 0, 0, 0), seconds);

    public ValueTween Colour(Graphic target, Color to, float seconds) => Make(TweenProperty.GraphicColour, target, new Vector4(to.R, to.G, to.B, to.A), seconds);

    public ValueTween MaterialColour(Material target, string property, Color to, float seconds) =>
        Make(TweenProperty.MaterialColour, target, new Vector4(to.R, to.G, to.B, to.A), seconds, property ?? throw new ArgumentNullException(nameof(property)));

    public ValueTween MaterialFloat(Material target, string property, float to, float seconds) =>
        Make(TweenProperty.MaterialFloat, target, new Vector4(to, 0, 0, 0), seconds, property ?? throw new ArgumentNullException(nameof(property)));

    /// <summary>Passes every value from <paramref name="from"/> to <paramref name="to"/> to <paramref name="setter"/>.</summary>
    public ValueTween Float(float from, float to, float seconds, Action<float> setter) =>
        Make(TweenProperty.Float, null, new Vector4(to, 0, 0, 0), seconds).WithSetters(setter ?? throw new ArgumentNullException(nameof(setter)), null, from);

    /// <summary>Passes the value rounded to the nearest integer (halves away from zero) to <paramref name="setter"/> at every advance.</summary>
    public ValueTween Int(int from, int to, float seconds, Action<int> setter) =>
        Make(TweenProperty.Int, null, new Vector4(to, 0, 0, 0), seconds).WithSetters(null, setter ?? throw new ArgumentNullException(nameof(setter)), from);

    /// <summary>A tween that changes nothing: a timer for its callbacks.</summary>
    public ValueTween Wait(float seconds) => Make(TweenProperty.None, null, Vector4.Zero, seconds);

    /// <summary>Shakes the local position around where it was at the start; <paramref name="vibrato"/>
    /// swings per second, <paramref name="randomness"/> in degrees (0 to 180).</summary>
    public ValueTween ShakePosition(Transform target, float seconds, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false) =>
        MakeShake(TweenProperty.ShakePosition, target, seconds, strength, vibrato, randomness, snapping);

    public ValueTween ShakeRotation(Transform target, float seconds, Vector3 strength, int vibrato = 10, float randomness = 90) =>
        MakeShake(TweenProperty.ShakeRotation, target, seconds, strength, vibrato, randomness, false);

    public ValueTween ShakeScale(Transform target, float seconds, Vector3 strength, int vibrato = 10, float randomness = 90) =>
        MakeShake(TweenProperty.ShakeScale, target, seconds, strength, vibrato, randomness, false);

    public TweenSequence Sequence()
    {
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new TweenSequence();
        s.Begin(this);
        Add(s);
        return s;
    }

    private ValueTween Make(TweenProperty property, EngineObject? target, Vector3 value, float seconds) =>
        Make(property, target, new Vector4(value, 0), seconds);

    private ValueTween Make(TweenProperty property, EngineObject? target, Vector4 value, float seconds, string? name = null)
    {
        if (target is null && property is not (TweenProperty.None or TweenProperty.Float or TweenProperty.Int))
            throw new ArgumentNullException(nameof(target));
        var t = _freeTweens.Count > 0 ? _freeTweens.Pop() : new ValueTween();
        try
        {
            t.Setup(property, target, name, value, seconds);
        }
        catch
        {
            t.Clear();
            _freeTweens.Push(t);
            throw;
        }
        t.Begin(this);
        Add(t);
        return t;
    }

    private ValueTween MakeShake(TweenProperty property, Transform target, float seconds, Vector3 strength, int vibrato, float randomness, bool snapping)
    {
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), "A shake swings at least once a second.");
        if (!(randomness >= 0 && randomness <= 180)) throw new ArgumentOutOfRangeException(nameof(randomness), "Randomness is 0 to 180 degrees.");
        var t = Make(property, target, Vector4.Zero, seconds);
        return t.WithShake(new ShakeSettings
        {
            Strength = strength,
            Swings = Math.Max(1, (int)MathF.Round(vibrato * seconds)),
            Randomness = randomness,
            Snapping = snapping,
        });
    }

    internal uint NextShakeSeed() => _shakeSeed = _shakeSeed * 1664525u + 1013904223u;

    /// <summary>Advances every tween of <paramref name="phase"/> by the frame's scaled or unscaled seconds.</summary>
    internal void Update(UpdatePhase phase, float scaledSeconds, float unscaledSeconds)
    {
        var list = _lists[(int)phase];
        var count = list.Count;
        _passDepth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = list[i];
                if (t is null) continue;
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledSeconds : scaledSeconds);
                }
                catch (Exception e)
                {
                    // A setter or target that fails outside the callbacks: the tween dies, the pass goes on.
                    LogFault(e, t);
                    t.Kill();
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        if (_passDepth > 0) return;
        for (var p = 0; p < 3; p++) Compact(p);
        FlushRecycled();
    }

    /// <summary>Runs the normal pass with this world's frame time.</summary>
    internal void UpdateFrame(UpdatePhase phase) => Update(phase, _time.DeltaSeconds, _time.UnscaledDeltaSeconds);

    /// <summary>Runs the fixed pass for one fixed step.</summary>
    internal void UpdateFixed() => Update(UpdatePhase.Fixed, _time.FixedStepSeconds, _time.FixedStepSeconds);

    private void Add(Tween t)
    {
        var list = _lists[(int)t.Phase];
        t.Slot = list.Count;
        list.Add(t);
    }

    /// <summary>Takes a tween out of its list (it joined a sequence).</summary>
    internal void Detach(Tween t)
    {
        if (t.Slot < 0) return;
        _lists[(int)t.Phase][t.Slot] = null;
        _holes[(int)t.Phase] = true;
        t.Slot = -1;
    }

    internal void Move(Tween t, UpdatePhase to)
    {
        Detach(t);
        var list = _lists[(int)to];
        t.Slot = list.Count;
        list.Add(t);
    }

    /// <summary>A killed tween leaves its list; it is pooled unless a live sequence still holds it.</summary>
    internal void Release(Tween t)
    {
        Detach(t);
        if (t.Parent is { IsActive: true }) return;
        // Pooled after the next pass, never at once: the call that killed it may still be running on it.
        if (Recycle) _toRecycle.Add(t);
    }

    private void FlushRecycled()
    {
        foreach (var t in _toRecycle)
        {
            t.Clear();
            if (t is ValueTween v) _freeTweens.Push(v);
            else if (t is TweenSequence s) _freeSequences.Push(s);
        }
        _toRecycle.Clear();
    }

    private void Compact(int phase)
    {
        if (!_holes[phase]) return;
        _holes[phase] = false;
        var list = _lists[phase];
        var j = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is null) continue;
            t.Slot = j;
            list[j++] = t;
        }
        list.RemoveRange(j, list.Count - j);
    }

    private int Holes()
    {
        var n = 0;
        foreach (var list in _lists)
        {
            foreach (var t in list)
                if (t is null) n++;
        }
        return n;
    }

    internal void LogFault(Exception e, Tween tween) => _application.LogException(e, tween);
}
