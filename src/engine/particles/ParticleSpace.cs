namespace Corvane.Engine;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSpace
{
    /// <summary>Relative to the emitter: they move, turn and scale with its object.</summary>
    Local,
    /// <summary>In the world: once emitted, they stay where they were when the emitter moves.</summary>
    World,
}
