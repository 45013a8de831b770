namespace Corvane.Engine;

/// <summary>
/// A span of a track: from <see cref="StartSeconds"/> for <see cref="DurationSeconds"/>. An animation clip names the
/// skeleton animation it plays (on <see cref="SkeletonTrack"/>, looping or not); a flip clip carries its asset.
/// </summary>
public sealed record TimelineClip(float StartSeconds, float DurationSeconds, string Animation = "", bool Loop = false,
    int SkeletonTrack = 0, ITimelineClipAsset? Asset = null)
{
    public float EndSeconds => StartSeconds + DurationSeconds;

    public bool Contains(float time) => time >= StartSeconds && time < EndSeconds;
}
