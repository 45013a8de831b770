using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A simple particle system: emits <see cref="RatePerSecond"/> particles a second (and
/// <see cref="BurstCount"/> at once when it starts playing) from its object's position, each flying
/// at <see cref="Speed"/> in a direction within <see cref="SpreadDegrees"/> around the object's up
/// axis (in its x-y plane), pulled by <see cref="Gravity"/>, tinted from <see cref="StartColour"/>
/// to <see cref="EndColour"/> over its life, and gone after <see cref="LifetimeSeconds"/>.
/// No more than <see cref="MaxParticles"/> live at once. Advances on scaled time each frame and
/// is drawn by every camera that shows its layer, all its particles in one batch.
/// </summary>
/// <remarks>
/// The object's scale scales the emitter: particle sizes, and in world space also speeds and
/// gravity, grow with the largest of its scale's components (so a shrunk canvas shrinks its
/// effects); in local space the transform scales positions itself. Updating allocates nothing.
/// </remarks>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>The material colour that tints every particle.</summary>
    public const string TintColorName = "_TintColor";

    private Particle[] _particles = new Particle[1000];
    private int _live;
    private float _emitDebt;
    private bool _burstPending;
    private Random _random = new(1);

    public float RatePerSecond { get; set; } = 10;

    public int BurstCount { get; set; }

    public float LifetimeSeconds { get; set; } = 1;

    /// <summary>Side of a particle's square in world units, before the emitter's scale.</summary>
    public float StartSize { get; set; } = 0.1f;

    public float Speed { get; set; } = 1;

    /// <summary>Width of the emission fan in degrees, centred on the object's up axis; 360 is all around.</summary>
    public float SpreadDegrees { get; set; } = 360;

    public Vector3 Gravity { get; set; }

    public Color StartColour { get; set; } = Color.White;

    public Color EndColour { get; set; } = Color.White;

    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    /// <summary>The picture of every particle; none draws white squares.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// The emitter's material: its colour <see cref="TintColorName"/> (white until set) multiplies every
    /// particle's tint, so tweening that colour fades the whole effect. None leaves the tint as it is.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Whether enabling the emitter starts it. The default is true.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public bool IsEmitting { get; private set; }

    public int LiveCount => _live;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "An emitter holds at least one particle.");
            Array.Resize(ref _particles, value);
            _live = Math.Min(_live, value);
        }
    }

    /// <summary>Makes the directions repeat: the same seed gives the same particles.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>The largest of the object's scale components, which scales sizes.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public void Play()
    {
        if (IsEmitting) return;
        IsEmitting = true;
        _burstPending = true;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _live = 0;

    protected internal override void OnEnabled()
    {
        World.Drawables.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => World.Drawables.Particles.Remove(this);

    protected internal override void OnFrame() => Advance(World.Time.DeltaSeconds);

    /// <summary>Ages, moves and emits for <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        var pull = Space == ParticleSpace.World ? Gravity * ScaleFactor : Gravity;
        for (var i = 0; i < _live;)
        {
            ref var p = ref _particles[i];
            p.AgeSeconds += seconds;
            if (p.AgeSeconds >= LifetimeSeconds)
            {
                _particles[i] = _particles[--_live];
                continue;
            }
            p.Velocity += pull * seconds;
            p.Position += p.Velocity * seconds;
            i++;
        }
        if (!IsEmitting) return;
        var count = 0;
        if (_burstPending)
        {
            _burstPending = false;
            count += BurstCount;
        }
        _emitDebt += RatePerSecond * seconds;
        var whole = (int)_emitDebt;
        _emitDebt -= whole;
        count += whole;
        for (var i = 0; i < count && _live < _particles.Length; i++) Emit();
    }

    private void Emit()
    {
        var angle = (90 + (_random.NextSingle() - 0.5f) * SpreadDegrees) * MathF.PI / 180;
        var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        ref var p = ref _particles[_live++];
        p.AgeSeconds = 0;
        if (Space == ParticleSpace.Local)
        {
            p.Position = Vector3.Zero;
            p.Velocity = direction * Speed;
        }
        else
        {
            p.Position = Transform.Position;
            p.Velocity = Vector3.Transform(direction, Transform.Rotation) * Speed * ScaleFactor;
        }
    }

    /// <summary>Where particle <paramref name="index"/> is in the world now.</summary>
    public Vector3 WorldPositionOf(int index)
    {
        if ((uint)index >= (uint)_live) throw new ArgumentOutOfRangeException(nameof(index));
        var p = _particles[index].Position;
        return Space == ParticleSpace.Local ? Transform.TransformPoint(p) : p;
    }

    /// <summary>The tint particle <paramref name="index"/> is drawn with at its age, the material's tint included.</summary>
    public Color ColourOf(int index)
    {
        if ((uint)index >= (uint)_live) throw new ArgumentOutOfRangeException(nameof(index));
        return ColourAt(_particles[index].AgeSeconds, MaterialTint);
    }

    /// <summary>The material's <see cref="TintColorName"/>; white without a material.</summary>
    internal Color MaterialTint => Material?.GetColor(TintColorName) ?? Color.White;

    internal Color ColourAt(float ageSeconds, Color materialTint)
    {
        var t = LifetimeSeconds > 0 ? Math.Clamp(ageSeconds / LifetimeSeconds, 0, 1) : 1;
        var a = StartColour;
        var b = EndColour;
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t) * materialTint;
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _live);
}
