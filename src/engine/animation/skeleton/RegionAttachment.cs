using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A rectangle of the skeleton's sprite sheet drawn on its slot's bone: <see cref="Width"/> by <see cref="Height"/>
/// skeleton units, centred at (<see cref="X"/>, <see cref="Y"/>) in the bone's space and turned by
/// <see cref="Rotation"/> degrees. The sheet region is in sheet pixels, origin at the sheet's top left.
/// </summary>
public sealed record RegionAttachment(string Name, int RegionX, int RegionY, int RegionWidth, int RegionHeight,
    float X, float Y, float Width, float Height, float Rotation)
{
    // The corners in the bone's space, worked out once: top left, top right, bottom right, bottom left.
    internal readonly Vector2 TopLeft = Corner(X, Y, Width, Height, Rotation, -1, 1);
    internal readonly Vector2 TopRight = Corner(X, Y, Width, Height, Rotation, 1, 1);
    internal readonly Vector2 BottomRight = Corner(X, Y, Width, Height, Rotation, 1, -1);
    internal readonly Vector2 BottomLeft = Corner(X, Y, Width, Height, Rotation, -1, -1);

    private static Vector2 Corner(float x, float y, float width, float height, float rotation, int sx, int sy)
    {
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180);
        float cx = sx * width / 2, cy = sy * height / 2;
        return new Vector2(x + cx * cos - cy * sin, y + cx * sin + cy * cos);
    }
}
