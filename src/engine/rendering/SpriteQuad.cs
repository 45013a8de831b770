using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One textured quad in screen pixels (origin top-left, y down). Corners run top-left, top-right,
/// bottom-right, bottom-left; the texture rectangle (U0,V0)-(U1,V1) maps onto them in that order.
/// </summary>
public struct SpriteQuad
{
    public int Texture;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    public float U0, V0, U1, V1;
    public Color32 Tint;
}
