using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>What a single tween writes.</summary>
internal enum TweenProperty
{
    /// <summary>Nothing: a timer.</summary>
    None,
    Position,
    LocalPosition,
    /// <summary>World Euler angles, interpolated as numbers so full turns are performed.</summary>
    Rotation,
    /// <summary>Local rotation, the shortest way between two orientations.</summary>
    LocalRotation,
    LocalScale,
    GraphicAlpha,
    GraphicColour,
    MaterialColour,
    MaterialFloat,
    Float,
    Int,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
}
