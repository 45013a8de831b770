using System.Numerics;
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// Shake offsets: the offset moves in straight lines through swing points. Point 0 and the last
/// point are zero, so a shake starts and ends on the value it found; point k lies in the opposite
/// direction of point k - 1, its length falling linearly to zero, and its direction wanders from
/// the shake's base direction by up to the randomness. Points come from a hash of the seed, so
/// they cost nothing to keep and a shake evaluated twice at one time gives one offset.
/// </summary>
internal static class Shake
{
    public static Vector3 Offset(in ShakeSettings s, float progress)
    {
        var points = s.Swings + 1;
        var at = Math.Clamp(progress, 0, 1) * points;
        var k = Math.Min((int)at, points - 1);
        var fraction = at - k;
        return Vector3.Lerp(Point(s, k), Point(s, k + 1), fraction);
    }

    private static Vector3 Point(in ShakeSettings s, int k)
    {
        var points = s.Swings + 1;
        if (k <= 0 || k >= points) return Vector3.Zero;
        var wander = s.Randomness / 90f;
        var baseDirection = Vector3.Normalize(new Vector3(Unit(s.Seed, 0), Unit(s.Seed, 1), Unit(s.Seed, 2)) + new Vector3(1e-3f));
        var jitter = new Vector3(Unit(s.Seed, 3 * k + 3), Unit(s.Seed, 3 * k + 4), Unit(s.Seed, 3 * k + 5));
        var direction = baseDirection + wander * jitter;
        var length = direction.Length();
        direction = length > 1e-6f ? direction / length : baseDirection;
        var sign = (k & 1) == 1 ? 1f : -1f;
        var decay = 1 - (float)k / points;
        return sign * decay * direction * s.Strength;
    }

    /// <summary>A number in [-1, 1] from the seed and an index.</summary>
    private static float Unit(uint seed, int index)
    {
        var x = seed + (uint)index * 0x9E3779B9u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return x / (float)uint.MaxValue * 2 - 1;
    }
}
