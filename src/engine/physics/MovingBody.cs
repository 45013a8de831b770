using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Marks its object's colliders as moving: contacts are only looked for in pairs where at least
/// one side has a body, so two shapes that never move cost nothing. The body is kinematic: it
/// moves by <see cref="Velocity"/> (units per second, each fixed step) and by whatever sets its
/// transform, never by contacts.
/// </summary>
public sealed class MovingBody : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected internal override void OnFixedStep()
    {
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * World.Time.FixedStepSeconds;
    }
}
