using System.Numerics;

namespace Corvane.Engine;

/// <summary>One live particle, in the emitter's space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float AgeSeconds;
}
