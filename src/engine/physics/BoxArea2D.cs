using System.Numerics;

namespace Corvane.Engine;

/// <summary>A 2D box collider: <see cref="Size"/> by the object's scale, centred at <see cref="Offset"/>.</summary>
public sealed class BoxArea2D : ContactShape
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    internal override bool Is2D => true;

    internal override bool IsRound => false;

    internal override void Refresh()
    {
        Centre = Transform.TransformPoint(new Vector3(Offset, 0));
        var scale = Abs(Transform.LossyScale);
        HalfSize = new Vector3(Size.X * scale.X / 2, Size.Y * scale.Y / 2, 0);
        Min = Centre - HalfSize;
        Max = Centre + HalfSize;
    }
}
