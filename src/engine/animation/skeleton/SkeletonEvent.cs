namespace Corvane.Engine;

/// <summary>An event an animation fired: its key's name and values, and where it came from.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(SkeletonEventKey key, TrackEntry entry)
    {
        (Name, Int, Float, String, Time) = (key.Name, key.Int, key.Float, key.String, key.Time);
        (Track, Animation) = (entry.Track, entry.AnimationName);
    }

    public string Name { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }

    /// <summary>The key's time in the animation.</summary>
    public float Time { get; }

    public int Track { get; }

    public string Animation { get; }

    public override string ToString() => $"SkeletonEvent({Name} at {Time}s of {Animation})";
}

/// <summary>Called for each event an animation fires.</summary>
public delegate void SkeletonEventCallback(SkeletalAnimation skeleton, SkeletonEvent e);

/// <summary>Called when a track's animation reaches its end (a loop: every time round).</summary>
public delegate void SkeletonCompleteCallback(SkeletalAnimation skeleton, int track, string animation);
