namespace Corvane.Engine;

/// <summary>What a flip track's playable tells the mixer: the flips the bound skeleton shows while its clip is active.</summary>
public interface ISkeletonFlip
{
    bool FlipX { get; }
    bool FlipY { get; }
}
