/// <summary>The flip a skeleton shows while its clip plays; a track's mixer applies it.</summary>
public sealed class MarrowSkeletonFlipBehaviour
{
    public bool flipX;
    public bool flipY;
}
