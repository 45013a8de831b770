using Corvane.Engine;

/// <summary>A timeline clip that flips a skeleton; it neither blends, loops nor extrapolates.</summary>
public sealed class MarrowSkeletonFlipClip : ITimelineClipAsset
{
    public MarrowSkeletonFlipBehaviour template = new();

    public ClipCaps clipCaps => ClipCaps.None;

    /// <summary>The clip's playable: a behaviour with the template's flags.</summary>
    public MarrowSkeletonFlipBehaviour CreatePlayable() => new() { flipX = template.flipX, flipY = template.flipY };

    object ITimelineClipAsset.CreatePlayable() => CreatePlayable();
}
