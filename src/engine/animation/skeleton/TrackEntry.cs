namespace Corvane.Engine;

/// <summary>
/// One animation playing, or queued, on a track of a <see cref="SkeletalAnimation"/>. Its time runs from when it starts
/// (negative while a queued entry's delay lasts), scaled by its own and the skeleton's time scale.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimationData animation, bool loop, float mixSeconds)
    {
        Track = track;
        Animation = animation;
        Loop = loop;
        MixDurationSeconds = mixSeconds;
    }

    public int Track { get; }

    public SkeletonAnimationData Animation { get; }

    public string AnimationName => Animation.Name;

    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry fades in over the one it replaces; 0 cuts.</summary>
    public float MixDurationSeconds { get; set; }

    /// <summary>Seconds since the entry started.</summary>
    public float TrackTime { get; set; }

    /// <summary>The time in the animation: the track time wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime => AnimationTimeAt(TrackTime);

    /// <summary>Whether a one-shot entry reached its end (a loop never does).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.DurationSeconds;

    /// <summary>The entry that plays after this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    internal TrackEntry? MixingFrom;
    internal float MixTime;
    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    internal float StartAt;
    internal bool Started;

    internal float AnimationTimeAt(float trackTime)
    {
        var duration = Animation.DurationSeconds;
        if (trackTime <= 0 || duration <= 0) return 0;
        if (!Loop) return MathF.Min(trackTime, duration);
        var wrapped = trackTime % duration;
        // the end of a loop shows the last pose, not the first
        return wrapped == 0 ? duration : wrapped;
    }

    /// <summary>0..1: how far the fade in over the previous entry has come.</summary>
    internal float MixWeight => MixingFrom is null || MixDurationSeconds <= 0 ? 1 : Math.Clamp(MixTime / MixDurationSeconds, 0, 1);
}
