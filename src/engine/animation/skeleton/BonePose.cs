namespace Corvane.Engine;

/// <summary>
/// A bone's local placement now and its world transform worked out from it: a point (x, y) in the bone's space is at
/// (A·x + B·y + WorldX, C·x + D·y + WorldY) in the skeleton's space.
/// </summary>
public struct BonePose
{
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A, B, C, D, WorldX, WorldY;

    /// <summary>The world angle of the bone's x axis in degrees.</summary>
    public readonly float WorldRotation => MathF.Atan2(C, A) * 180 / MathF.PI;

    public readonly (float X, float Y) ToWorld(float x, float y) => (A * x + B * y + WorldX, C * x + D * y + WorldY);
}
