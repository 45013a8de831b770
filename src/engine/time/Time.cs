namespace Corvane.Engine;

/// <summary>
/// Frame time of a world. Scaled values follow <see cref="TimeScale"/>; unscaled ones follow the
/// clock. A frame's step is capped at <see cref="MaxDeltaSeconds"/> so a stall (a debugger, a
/// blocking load) does not turn into a burst of fixed steps.
/// </summary>
public sealed class Time
{
    private readonly IClock _clock;
    private double _lastClockSeconds;
    private float _timeScale = 1;
    private float _fixedStepSeconds = 0.02f;
    private float _maxDeltaSeconds = 1f / 3;

    internal Time(IClock clock)
    {
        _clock = clock;
        _lastClockSeconds = clock.NowSeconds;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaSeconds { get; private set; }

    /// <summary>Clock seconds of the current frame, capped, not scaled.</summary>
    public float UnscaledDeltaSeconds { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public double ElapsedSeconds { get; private set; }

    public double UnscaledElapsedSeconds { get; private set; }

    /// <summary>Clock seconds now, not only at the start of the frame.</summary>
    public double RealtimeSeconds => _clock.NowSeconds;

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>How fast scaled time runs: 0 stops it, 1 is real time. The default is 1.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>The scaled seconds of one fixed step. The default is 0.02.</summary>
    public float FixedStepSeconds
    {
        get => _fixedStepSeconds;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A fixed step is longer than 0 seconds.");
            _fixedStepSeconds = value;
        }
    }

    /// <summary>The longest frame step. The default is a third of a second.</summary>
    public float MaxDeltaSeconds
    {
        get => _maxDeltaSeconds;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The longest step is longer than 0 seconds.");
            _maxDeltaSeconds = value;
        }
    }

    /// <summary>Scaled seconds not yet consumed by fixed steps.</summary>
    internal double FixedBacklogSeconds;

    internal void BeginFrame()
    {
        var now = _clock.NowSeconds;
        var unscaled = (float)Math.Min(Math.Max(now - _lastClockSeconds, 0), _maxDeltaSeconds);
        _lastClockSeconds = now;
        FrameCount++;
        UnscaledDeltaSeconds = unscaled;
        DeltaSeconds = unscaled * _timeScale;
        UnscaledElapsedSeconds += unscaled;
        ElapsedSeconds += DeltaSeconds;
        FixedBacklogSeconds += DeltaSeconds;
    }
}
