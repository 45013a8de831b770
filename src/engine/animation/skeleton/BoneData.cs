namespace Corvane.Engine;

/// <summary>
/// A bone of a skeleton in its setup pose: placed, turned (degrees, counter-clockwise) and scaled in its parent's space.
/// A bone's parent always comes before it in <see cref="SkeletonData.Bones"/>; the root has none (-1).
/// </summary>
public sealed record BoneData(string Name, int Parent, float Length, float X, float Y, float Rotation, float ScaleX, float ScaleY);
