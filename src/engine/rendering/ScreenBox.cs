using System.Numerics;

namespace Corvane.Engine;

/// <summary>A UI rectangle on screen: its four corners in pixels, origin top-left, y down.</summary>
internal readonly record struct ScreenBox(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public float Width => Vector2.Distance(TopLeft, TopRight);
    public float Height => Vector2.Distance(TopLeft, BottomLeft);
}
