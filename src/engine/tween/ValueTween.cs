/*
 * Animates one property of a target, or feeds a setter, by turning the eased progress of its Tween
 * base into a value. TweenRunner calls Setup and, for some kinds, one of the With methods; From,
 * SetRelative and SetAdditive then set flags that Startup reads. Startup fixes the start and the
 * change from what the target holds at that moment, and Evaluate combines them with the progress
 * and writes the result. Numbers travel in a Vector4 whose spare components stay zero, while
 * shortest and added turns go through quaternions. Clear resets the object so that the runner can
 * hand it out again.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// A single tween from a start value to an end value of one property (up to four numbers, or an
/// orientation), or a shake around the value it found at its start. Made by <see cref="TweenRunner"/>.
/// </summary>
public sealed class ValueTween : Tween
{
    private TweenProperty _property;
    private EngineObject? _target;
    // The target once more, typed, so the per-frame write needs no cast.
    private Transform? _transform;
    private Graphic? _graphic;
    private Material? _material;
    private string? _name;
    private Action<float>? _floatSetter;
    private Action<int>? _intSetter;
    // The value given to the factory; start and change are fixed when the tween starts.
    private Vector4 _given;
    /// <summary>
    /// For Float and Int this holds the from value before the start, because there is no target to
    /// read it from.
    /// </summary>
    private Vector4 _start;
    private Vector4 _change;
    /// <summary>
    /// The offset an additive tween has applied so far; the next advance adds only the difference
    /// from it.
    /// </summary>
    private Vector4 _lastAdded;
    /// <summary>
    /// A shortest turn uses both orientations; an added turn uses only the start and derives the
    /// rest from _change.
    /// </summary>
    private Quaternion _startRotation;
    private Quaternion _endRotation;
    private bool _isFrom;
    private bool _isRelative;
    private bool _isAdditive;
    private ShakeSettings _shake;
    private RotateMode _rotateMode;
    private Vector3[]? _waypoints;
    private PathType _pathType;
    private PathMode _pathMode;
    private bool _orientToPath;
    private PathCurve? _path;

    internal ValueTween Setup(TweenProperty property, EngineObject? target, string? name, Vector4 given, float seconds)
    {
        // Comes before any field is assigned; if it throws, TweenRunner.Make clears the tween and
        // puts it back in the pool.
        SetDurationChecked(seconds);
        _property = property;
        _target = target;
        // A cast that does not fit gives null, so the property must suit the target's type: the
        // typed accessors further down do not check.
        _transform = target as Transform;
        _graphic = target as Graphic;
        _material = target as Material;
        _name = name;
        _given = given;
        return this;
    }

    internal ValueTween WithSetters(Action<float>? floatSetter, Action<int>? intSetter, float from)
    {
        _floatSetter = floatSetter;
        _intSetter = intSetter;
        // Float(2, 5, ...) leaves 2 here and 5 in _given, from which Startup gets a change of 3.
        _start = new Vector4(from, 0, 0, 0);
        return this;
    }

    internal ValueTween WithShake(in ShakeSettings shake)
    {
        _shake = shake;
        return this;
    }

    internal ValueTween WithRotateMode(RotateMode mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), $"Unknown rotate mode {(int)mode}.");
        _rotateMode = mode;
        return this;
    }

    internal ValueTween WithPath(Vector3[] waypoints, PathType type, PathMode mode)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), $"Unknown path type {(int)type}.");
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), $"Unknown path mode {(int)mode}.");
        // A copy: the caller may reuse its array before the tween starts.
        _waypoints = (Vector3[])waypoints.Clone();
        _pathType = type;
        _pathMode = mode;
        return this;
    }

    public RotateMode RotateMode => _rotateMode;

    /// <summary>Turns the object along a path tween's direction of travel, as its <see cref="PathMode"/> says.</summary>
    public ValueTween OrientToPath()
    {
        if (_property != TweenProperty.Path) throw new InvalidOperationException("Only path tweens orient to their path.");
        _orientToPath = true;
        return this;
    }

    /// <summary>The scene object, component or material the tween writes; null for setters and timers.</summary>
    public EngineObject? Target => _target;

    /// <summary>Runs from the given value to the value the target has when the tween starts.</summary>
    public ValueTween From()
    {
        // Startup is what swaps the two ends, so setting the flag after it would have no effect on
        // the values already fixed.
        if (StartupDone) throw new InvalidOperationException("A tween that started cannot turn into a from-tween.");
        if (IsShake) throw new InvalidOperationException("A shake has no from value.");
        if (_property == TweenProperty.Path) throw new InvalidOperationException("A path has no from value.");
        if (IsAddedTurn) throw new InvalidOperationException("An added turn has no from value.");
        _isFrom = true;
        return this;
    }

    /// <summary>Reads the given value as a change from the value at the start.</summary>
    public ValueTween SetRelative()
    {
        if (StartupDone) throw new InvalidOperationException("A tween that started cannot become relative.");
        if (_property == TweenProperty.Path) throw new InvalidOperationException("A path's waypoints are world positions.");
        _isRelative = true;
        return this;
    }

    /// <summary>Relative, and each advance adds its change to the target's current value instead of
    /// setting it, so several additive tweens on one property combine.</summary>
    public ValueTween SetAdditive()
    {
        if (_property is not (TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.Rotation or TweenProperty.LocalScale))
            throw new InvalidOperationException("Only moves, world rotations and scales can be additive.");
        // Runs after the property check and before the flag is set: it throws on a started tween,
        // so a refused call leaves both flags as they were.
        SetRelative();
        _isAdditive = true;
        return this;
    }

    private bool IsShake => _property is TweenProperty.ShakePosition or TweenProperty.ShakeRotation or TweenProperty.ShakeScale;

    private bool IsRotation => _property is TweenProperty.Rotation or TweenProperty.LocalRotation;

    /// <summary>
    /// These turns are composed onto the starting orientation instead of heading for an end value,
    /// so they count as relative without SetRelative.
    /// </summary>
    private bool IsAddedTurn => IsRotation && (_rotateMode is RotateMode.AddWorld or RotateMode.AddLocal);

    private protected override void Startup()
    {
        // The target may have been destroyed between the making of the tween and its start, and
        // reading it comes next.
        if (IsGone()) return;
        var current = Read();
        if (IsShake)
        {
            _start = current;
            // A new seed is drawn at each startup, from a sequence shared by the runner's shakes.
            // The return below skips the speed conversion, so a shake keeps its duration.
            _shake.Seed = Runner.NextShakeSeed();
            return;
        }
        if (_property == TweenProperty.Path)
        {
            // Built here and not in WithPath because the curve begins where the target stands when
            // the tween starts.
            _path = new PathCurve(TransformTarget.Position, _waypoints!, _pathType);
            // In speed mode Duration holds units per second until here and seconds afterwards: a
            // path 12 long at speed 3 lasts 4 seconds. Zero stays zero instead of dividing.
            if (IsSpeedBased) Duration = Duration > 0 ? _path.Length / Duration : 0;
            return;
        }
        if (_property is TweenProperty.Float or TweenProperty.Int)
            current = _start;
        // An added turn is a change by nature.
        var given = _isRelative || IsAddedTurn ? current + _given : _given;
        // With current 2 and given 5, a plain tween runs 2 to 5, a from-tween 5 to 2, and a
        // relative from-tween 7 to 2.
        var (from, to) = _isFrom ? (given, current) : (current, given);
        _start = from;
        _change = to - from;
        _lastAdded = Vector4.Zero;
        if (IsAddedTurn)
        {
            _startRotation = _property == TweenProperty.Rotation ? TransformTarget.Rotation : TransformTarget.LocalRotation;
        }
        else if (IsRotation && _rotateMode == RotateMode.Shortest)
        {
            // Interpolating orientations instead of angles makes a turn from 350 to 10 degrees
            // about one axis cover 20 degrees, not 340.
            _startRotation = EulerAngles.ToQuaternion(AsVector3(from));
            _endRotation = EulerAngles.ToQuaternion(AsVector3(to));
        }
        // The distance is the length of the whole change vector: (3, 4, 0) at speed 2.5 takes 2
        // seconds. For rotations it is measured in Euler degrees.
        if (IsSpeedBased) Duration = Duration > 0 ? _change.Length() / Duration : 0;
        // Puts the target at the from value during startup, before any evaluation. An additive
        // tween only contributes changes, so it must not overwrite the current value.
        if (_isFrom && !_isAdditive) Write(from);
    }

    private protected override void Evaluate(int loop, float position)
    {
        if (IsGone()) return;
        var eased = Progress(loop, position);
        // The common case first: a plain move or fade that sets its value.
        if (_property == TweenProperty.LocalPosition && !_isAdditive && !_shake.Snapping && LoopKind != LoopKind.Incremental)
        {
            // Additive and incremental tweens are kept out of this branch because it uses neither
            // _lastAdded nor the loop number.
            _transform!.LocalPosition = AsVector3(_start + _change * eased);
            return;
        }
        if (_property == TweenProperty.GraphicAlpha && LoopKind != LoopKind.Incremental)
        {
            // Reads the colour back on each call and replaces only alpha, so red, green and blue
            // set elsewhere in the meantime survive.
            _graphic!.Color = _graphic.Color with { A = _start.X + _change.X * eased };
            return;
        }
        if (IsShake)
        {
            // Uses the plain fraction of the duration, not the eased progress. A zero duration
            // counts as finished, which avoids a division by zero.
            var progress = Duration > 0 ? position / Duration : 1;
            Write(_start + new Vector4(Shake.Offset(_shake, progress), 0));
            return;
        }
        var laps = LoopKind == LoopKind.Incremental ? loop : 0;
        if (_property == TweenProperty.Path)
        {
            FollowPath(eased);
            return;
        }
        if (IsRotation && _rotateMode != RotateMode.FullTurns && !_isAdditive)
        {
            // Only the first argument includes the laps. Full turns and additive rotations skip
            // this branch and are handled as Euler numbers below.
            WriteRotation(TurnAt(eased + laps, eased));
            return;
        }
        // With a change of 3, incremental loop 2 at eased 0.5 gives 3 * 2.5 = 7.5; other loop
        // kinds have no laps and give 1.5.
        var offset = _change * (eased + laps);
        if (_isAdditive)
        {
            // Going from eased 0.2 to 0.5 with a change of 10 adds 3. When progress runs backwards
            // the difference is negative and takes the earlier part away again.
            Add(offset - _lastAdded);
            _lastAdded = offset;
            return;
        }
        Write(_start + offset);
    }

    private void FollowPath(float eased)
    {
        TransformTarget.Position = _path!.PointAt(eased);
        if (!_orientToPath || _pathMode == PathMode.Ignore) return;
        var d = _path.DirectionAt(eased);
        // A direction shorter than about a millionth has no usable heading, so the object keeps
        // its rotation.
        if (d.LengthSquared() < 1e-12f) return;
        // Top-down yaw ignores height: +Z gives 0 and +X a quarter turn. Side-scroller roll is 0
        // along +X. The remaining mode adds pitch to the yaw, negative when the path climbs, hence
        // -d.Y.
        TransformTarget.Rotation = _pathMode switch
        {
            PathMode.TopDown2D => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0, 0),
            PathMode.SideScroller2D => Quaternion.CreateFromYawPitchRoll(0, 0, MathF.Atan2(d.Y, d.X)),
            _ => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)), 0),
        };
    }

    /// <summary>The orientation of a shortest or added turn; <paramref name="turns"/> counts incremental laps too.</summary>
    private Quaternion TurnAt(float turns, float eased)
    {
        // Slerp takes eased without laps, so each incremental loop repeats the same arc between
        // the two orientations.
        if (_rotateMode == RotateMode.Shortest) return Quaternion.Slerp(_startRotation, _endRotation, eased);
        // Euler angles scaled before they become a quaternion, so turns beyond 360 degrees are performed.
        var partial = EulerAngles.ToQuaternion(AsVector3(_change) * turns);
        // Concatenate applies its first argument first. Turning after the start orientation uses
        // the fixed world or parent axes; turning before it uses the object's own axes. A change
        // of 720 degrees at 0.25 turns contributes 180.
        return _rotateMode == RotateMode.AddWorld
            ? Quaternion.Concatenate(_startRotation, partial)
            : Quaternion.Concatenate(partial, _startRotation);
    }

    private void WriteRotation(Quaternion q)
    {
        if (_property == TweenProperty.Rotation) TransformTarget.Rotation = q;
        else TransformTarget.LocalRotation = q;
    }

    /// <summary>A destroyed target kills the tween quietly instead of failing inside the frame.</summary>
    private bool IsGone()
    {
        // Setter tweens and timers have no target and so are never gone. On true the tween is
        // already killed, and the caller must return without touching the target.
        if (_target is null || _target.IsAlive) return false;
        Kill();
        return true;
    }

    /// <summary>
    /// Shakes share the reads of the local property they disturb. Timers, paths and setters fall to
    /// zero; Startup replaces that for setters and does not use it for paths.
    /// </summary>
    private Vector4 Read() => _property switch
    {
        TweenProperty.Position => AsVector4(TransformTarget.Position),
        TweenProperty.LocalPosition or TweenProperty.ShakePosition => AsVector4(TransformTarget.LocalPosition),
        TweenProperty.Rotation => AsVector4(TransformTarget.EulerAnglesInWorld),
        TweenProperty.LocalRotation or TweenProperty.ShakeRotation => AsVector4(TransformTarget.LocalEulerAngles),
        TweenProperty.LocalScale or TweenProperty.ShakeScale => AsVector4(TransformTarget.LocalScale),
        TweenProperty.GraphicAlpha => new Vector4(GraphicTarget.Color.A, 0, 0, 0),
        TweenProperty.GraphicColour => AsVector4(GraphicTarget.Color),
        TweenProperty.MaterialColour => AsVector4(MaterialTarget.GetColor(_name!)),
        TweenProperty.MaterialFloat => new Vector4(MaterialTarget.GetFloat(_name!), 0, 0, 0),
        _ => Vector4.Zero,
    };

    private void Write(Vector4 v)
    {
        switch (_property)
        {
            case TweenProperty.Position: TransformTarget.Position = AsVector3(v); break;
            case TweenProperty.LocalPosition:
            case TweenProperty.ShakePosition:
                // Snapping rounds halves to the even number, so 2.5 becomes 2, unlike the Int case
                // below, where it becomes 3.
                TransformTarget.LocalPosition = _shake.Snapping ? Round(AsVector3(v)) : AsVector3(v); break;
            case TweenProperty.Rotation: TransformTarget.EulerAnglesInWorld = AsVector3(v); break;
            case TweenProperty.LocalRotation: TransformTarget.LocalEulerAngles = AsVector3(v); break;
            case TweenProperty.ShakeRotation: TransformTarget.LocalEulerAngles = AsVector3(v); break;
            case TweenProperty.LocalScale:
            case TweenProperty.ShakeScale: TransformTarget.LocalScale = AsVector3(v); break;
            case TweenProperty.GraphicAlpha: GraphicTarget.Color = GraphicTarget.Color with { A = v.X }; break;
            case TweenProperty.GraphicColour: GraphicTarget.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.MaterialColour: MaterialTarget.SetColor(_name!, new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenProperty.MaterialFloat: MaterialTarget.SetFloat(_name!, v.X); break;
            case TweenProperty.Float: _floatSetter!(v.X); break;
            case TweenProperty.Int: _intSetter!((int)MathF.Round(v.X, MidpointRounding.AwayFromZero)); break;
        }
    }

    private void Add(Vector4 delta)
    {
        // These four cases match the properties that SetAdditive accepts, so a property allowed
        // there needs a case here too.
        switch (_property)
        {
            case TweenProperty.Position: TransformTarget.Position += AsVector3(delta); break;
            case TweenProperty.LocalPosition: TransformTarget.LocalPosition += AsVector3(delta); break;
            // The delta is applied after the current rotation, so it turns about the world axes
            // and combines with turns made by others.
            case TweenProperty.Rotation: TransformTarget.Rotation = Quaternion.Concatenate(TransformTarget.Rotation, EulerAngles.ToQuaternion(AsVector3(delta))); break;
            case TweenProperty.LocalScale: TransformTarget.LocalScale += AsVector3(delta); break;
        }
    }

    private Transform TransformTarget => _transform!;
    private Graphic GraphicTarget => _graphic!;
    private Material MaterialTarget => _material!;

    private static Vector4 AsVector4(Vector3 v) => new(v, 0);
    private static Vector4 AsVector4(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    internal override void Clear()
    {
        base.Clear();
        _property = TweenProperty.None;
        // A pooled tween would otherwise keep its last target, and the setters' captured objects,
        // reachable until reuse.
        _target = null;
        _transform = null;
        _graphic = null;
        _material = null;
        _name = null;
        _floatSetter = null;
        _intSetter = null;
        // The two quaternions need no reset, since Startup sets those a turn uses before TurnAt
        // reads them.
        _given = _start = _change = _lastAdded = Vector4.Zero;
        _isFrom = _isRelative = _isAdditive = false;
        // Matters beyond shakes: Evaluate and Write test Snapping for plain local moves too, so a
        // leftover value would round them.
        _shake = default;
        // Setup does not touch the mode, flags or path fields, so whatever is left here would
        // carry over into the next tween.
        _rotateMode = RotateMode.FullTurns;
        _waypoints = null;
        _path = null;
        _pathType = PathType.Linear;
        _pathMode = PathMode.Ignore;
        _orientToPath = false;
    }
}
