using System.Numerics;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Moves its object around a centre in the XY plane at a steady pace of scaled time; the demo's moving sprite.</summary>
public sealed class SpriteOrbit : Behaviour
{
    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 1;

    /// <summary>Seconds for one full turn. The default is 4.</summary>
    public float SecondsPerTurn { get; set; } = 4;

    protected override void OnFrame()
    {
        var angle = (float)(World.Time.ElapsedSeconds / SecondsPerTurn * 2 * Math.PI);
        Transform.Position = Centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * Radius;
    }
}
