using System.Numerics;
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>The pattern of a shake: strength per axis, the number of swings, how far each swing's
/// direction may wander (degrees, 0 to 180), and whether positions snap to whole units.</summary>
internal struct ShakeSettings
{
    public Vector3 Strength;
    public int Swings;
    public float Randomness;
    public bool Snapping;
    public uint Seed;
}
