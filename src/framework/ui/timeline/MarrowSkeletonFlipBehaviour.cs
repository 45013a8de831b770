using Corvane.Engine;

/// <summary>The flip a skeleton shows while its clip plays; a flip track's mixer applies it.</summary>
public sealed class MarrowSkeletonFlipBehaviour : ISkeletonFlip
{
    public bool flipX;
    public bool flipY;

    bool ISkeletonFlip.FlipX => flipX;

    bool ISkeletonFlip.FlipY => flipY;
}
