namespace Corvane.Motion;

/// <summary>
/// How a rotation tween turns. Scripts pass the code as an integer, so the values never change.
/// </summary>
public enum RotateMode
{
    /// <summary>Euler angles as numbers: 360 more is a full turn more.</summary>
    FullTurns = 0,
    /// <summary>The shortest way between the start and end orientations.</summary>
    Shortest = 1,
    /// <summary>Turns by the given angles about the world axes, full turns performed.</summary>
    AddWorld = 2,
    /// <summary>Turns by the given angles about the object's own axes, full turns performed.</summary>
    AddLocal = 3,
}
