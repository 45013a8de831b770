using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A collider: a 2D area or a 3D volume on its scene object that takes part in contacts while it
/// is enabled on an active object. A trigger shape reports trigger contacts; two solid shapes
/// report collision contacts. Nothing is pushed apart: contacts are reported, not resolved.
/// Shapes follow their transform's world position and scale; rotation does not turn them (boxes
/// stay aligned with the world axes).
/// </summary>
public abstract class ContactShape : Behaviour
{
    /// <summary>Reports trigger contacts instead of collision contacts. The default is false.</summary>
    public bool IsTrigger { get; set; }

    internal abstract bool Is2D { get; }

    /// <summary>Index in the contact world's list, -1 when not registered.</summary>
    internal int Slot = -1;

    // World-space placement, refreshed at each fixed step before the pairs are found.
    internal Vector3 Min;
    internal Vector3 Max;
    internal Vector3 Centre;
    internal Vector3 HalfSize;
    internal float Radius;
    internal bool HasBody;

    internal abstract bool IsRound { get; }

    protected internal override void OnEnabled() => World.Contacts.Register(this);

    protected internal override void OnDisabled() => World.Contacts.Unregister(this);

    /// <summary>Computes <see cref="Centre"/>, the half size or radius, and the bounds.</summary>
    internal abstract void Refresh();

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
