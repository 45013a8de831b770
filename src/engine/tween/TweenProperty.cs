using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>What a single tween writes.</summary>
internal enum TweenProperty
{
    /// <summary>Nothing: a timer.</summary>
    None,
    Position,
    LocalPosition,
    /// <summary>World rotation, turned as its <see cref="RotateMode"/> says.</summary>
    Rotation,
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
    /// <summary>World position along waypoints.</summary>
    Path,
}
