using System.Numerics;

namespace Corvane.Engine;

/// <summary>Where a ray met a collider: the collider, the distance along the ray and the point.</summary>
public readonly record struct ShapeHit(ContactShape Collider, float Distance, Vector3 Point);
