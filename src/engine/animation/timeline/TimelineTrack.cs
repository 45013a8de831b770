namespace Corvane.Engine;

/// <summary>
/// A track of a timeline, bound to the object at <see cref="Target"/> (a path below the player's object; empty: the
/// player's object), with clips in time order that do not overlap.
/// </summary>
public sealed record TimelineTrack(TimelineTrackKind Kind, string Target, TimelineClip[] Clips)
{
    /// <summary>The clip active at <paramref name="time"/>, -1 for none.</summary>
    public int ClipAt(float time)
    {
        for (var i = 0; i < Clips.Length; i++)
        {
            if (Clips[i].Contains(time)) return i;
        }
        return -1;
    }
}
