namespace Corvane.Engine;

/// <summary>What a bone timeline animates.</summary>
public enum BoneProperty
{
    /// <summary>Degrees added to the setup rotation (one value a key).</summary>
    Rotate,
    /// <summary>An offset added to the setup position (x, y a key).</summary>
    Translate,
    /// <summary>Factors multiplying the setup scale (x, y a key).</summary>
    Scale,
}

/// <summary>The keys of one property of one bone.</summary>
public sealed record BoneTimeline(int Bone, BoneProperty Property, KeyFrames Keys);
