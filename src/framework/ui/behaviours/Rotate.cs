using System.Numerics;
using Corvane.Engine;

/// <summary>A spinner: turns its scene object about the world y axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void OnFirstFrame() => angle = Transform.EulerAnglesInWorld;

    protected override void OnFrame()
    {
        angle.Y += World.Time.DeltaSeconds * 100;
        Transform.EulerAnglesInWorld = angle;
    }
}
