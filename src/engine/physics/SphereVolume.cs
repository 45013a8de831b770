using System.Numerics;

namespace Corvane.Engine;

/// <summary>A 3D sphere collider; its radius grows with the largest of the object's scales.</summary>
public sealed class SphereVolume : ContactShape
{
    public float Radius3D { get; set; } = 0.5f;

    public Vector3 Centre3D { get; set; }

    internal override bool Is2D => false;

    internal override bool IsRound => true;

    internal override void Refresh()
    {
        Centre = Transform.TransformPoint(Centre3D);
        var scale = Abs(Transform.LossyScale);
        Radius = Radius3D * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        HalfSize = new Vector3(Radius);
        Min = Centre - HalfSize;
        Max = Centre + HalfSize;
    }
}
