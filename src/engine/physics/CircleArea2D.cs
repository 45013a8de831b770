using System.Numerics;

namespace Corvane.Engine;

/// <summary>A 2D circle collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleArea2D : ContactShape
{
    public float Radius2D { get; set; } = 0.5f;

    public Vector2 Offset { get; set; }

    internal override bool Is2D => true;

    internal override bool IsRound => true;

    internal override void Refresh()
    {
        Centre = Transform.TransformPoint(new Vector3(Offset, 0));
        var scale = Abs(Transform.LossyScale);
        Radius = Radius2D * MathF.Max(scale.X, scale.Y);
        HalfSize = new Vector3(Radius, Radius, 0);
        Min = Centre - HalfSize;
        Max = Centre + HalfSize;
    }
}
