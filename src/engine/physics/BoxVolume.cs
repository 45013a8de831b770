using System.Numerics;

namespace Corvane.Engine;

/// <summary>A 3D box collider: <see cref="Size"/> by the object's scale, centred at <see cref="Centre3D"/>.</summary>
public sealed class BoxVolume : ContactShape
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Centre3D { get; set; }

    internal override bool Is2D => false;

    internal override bool IsRound => false;

    internal override void Refresh()
    {
        Centre = Transform.TransformPoint(Centre3D);
        HalfSize = Size * Abs(Transform.LossyScale) / 2;
        Min = Centre - HalfSize;
        Max = Centre + HalfSize;
    }
}
