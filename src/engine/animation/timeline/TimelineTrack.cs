namespace Corvane.Engine;

/// <summary>
/// A track of a timeline, bound to the object at <see cref="Target"/> (a path below the player's object; empty: the
/// player's object), with clips in time order that do not overlap.
/// </summary>
public sealed record TimelineTrack(TimelineTrackKind Kind, string Target, TimelineClip[] Clips)
{
    /// <summary>
    /// The clip active at <paramref name="time"/>, -1 for none. At the timeline's end (<paramref name="atEnd"/>) a clip
    /// that ends there is still active, so holding the end shows it.
    /// </summary>
    public int ClipAt(float time, bool atEnd = false)
    {
        for (var i = 0; i < Clips.Length; i++)
        {
            if (Clips[i].Contains(time) || (atEnd && Clips[i].EndSeconds == time)) return i;
        }
        return -1;
    }
}
