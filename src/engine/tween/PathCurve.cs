using System.Numerics;

namespace Corvane.Motion;

/// <summary>
/// A path from a start point through waypoints, walked by arc length: the curve is sampled once
/// when the tween starts, so an even fraction of time covers an even fraction of the distance.
/// </summary>
internal sealed class PathCurve
{
    // Samples per segment; straight segments are exact with any count, curves close enough for motion.
    private const int SamplesPerSegment = 16;

    private readonly Vector3[] _points;
    private readonly PathType _type;
    // Distance from the start to each sample, SamplesPerSegment per segment plus the end.
    private readonly float[] _distances;

    public PathCurve(Vector3 start, Vector3[] waypoints, PathType type)
    {
        _points = new Vector3[waypoints.Length + 1];
        _points[0] = start;
        waypoints.CopyTo(_points, 1);
        _type = type;
        _distances = new float[Segments * SamplesPerSegment + 1];
        var previous = start;
        for (var i = 1; i < _distances.Length; i++)
        {
            var point = At((float)i / SamplesPerSegment);
            _distances[i] = _distances[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    public float Length => _distances[^1];

    private int Segments => _points.Length - 1;

    /// <summary>The point at <paramref name="fraction"/> (clamped to 0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction) => At(ParameterAt(fraction));

    /// <summary>The direction of travel at <paramref name="fraction"/> of the length, not normalised.</summary>
    public Vector3 DirectionAt(float fraction)
    {
        var u = ParameterAt(fraction);
        var (i, t) = Split(u);
        if (_type == PathType.Linear) return _points[i + 1] - _points[i];
        var (p0, p1, p2, p3) = Controls(i);
        return 0.5f * (p2 - p0 + 2 * t * (2 * p0 - 5 * p1 + 4 * p2 - p3) + 3 * t * t * (-p0 + 3 * p1 - 3 * p2 + p3));
    }

    /// <summary>Curve parameter (segment index plus position in it) at a fraction of the length.</summary>
    private float ParameterAt(float fraction)
    {
        var target = Math.Clamp(fraction, 0, 1) * Length;
        var hi = Array.BinarySearch(_distances, target);
        if (hi >= 0) return (float)hi / SamplesPerSegment;
        hi = Math.Min(~hi, _distances.Length - 1);
        var lo = Math.Max(hi - 1, 0);
        var span = _distances[hi] - _distances[lo];
        var within = span > 0 ? (target - _distances[lo]) / span : 0;
        return (lo + within) / SamplesPerSegment;
    }

    private (int Segment, float T) Split(float u)
    {
        var i = Math.Min((int)u, Segments - 1);
        return (i, u - i);
    }

    private Vector3 At(float u)
    {
        var (i, t) = Split(u);
        if (_type == PathType.Linear) return Vector3.Lerp(_points[i], _points[i + 1], t);
        var (p0, p1, p2, p3) = Controls(i);
        return 0.5f * (2 * p1 + t * (p2 - p0) + t * t * (2 * p0 - 5 * p1 + 4 * p2 - p3) + t * t * t * (-p0 + 3 * p1 - 3 * p2 + p3));
    }

    private (Vector3, Vector3, Vector3, Vector3) Controls(int i) =>
        (_points[Math.Max(i - 1, 0)], _points[i], _points[i + 1], _points[Math.Min(i + 2, _points.Length - 1)]);
}
