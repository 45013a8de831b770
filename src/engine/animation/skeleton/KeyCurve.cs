namespace Corvane.Engine;

/// <summary>How a key's value moves towards the next key's.</summary>
public enum CurveKind
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>A cubic Bézier from (0,0) to (1,1) through two control points.</summary>
    Bezier,
}

/// <summary>
/// The easing between two keys: the fraction of the value change at a fraction of the time. A Bézier is solved for its
/// time parameter by Newton steps with a bisection fallback, so it allocates nothing and never fails to converge.
/// </summary>
public readonly record struct KeyCurve(CurveKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static KeyCurve Linear => new(CurveKind.Linear);

    public static KeyCurve Stepped => new(CurveKind.Stepped);

    /// <summary>The fraction of the change at <paramref name="t"/> (0..1) of the interval.</summary>
    public float Evaluate(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped:
                return t >= 1 ? 1 : 0;
            case CurveKind.Bezier:
                return BezierY(SolveX(t));
            default:
                return t;
        }
    }

    private static float Cubic(float a, float b, float s)
    {
        // B(s) = 3(1-s)^2 s a + 3(1-s) s^2 b + s^3, with the end points at 0 and 1
        var u = 1 - s;
        return (3 * u * u * a + 3 * u * s * b + s * s) * s;
    }

    private static float CubicSlope(float a, float b, float s)
    {
        var u = 1 - s;
        return 3 * u * u * a + 6 * u * s * (b - a) + 3 * s * s * (1 - b);
    }

    private float BezierY(float s) => Cubic(Y1, Y2, s);

    private float SolveX(float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        var s = x;
        for (var i = 0; i < 8; i++)
        {
            var error = Cubic(X1, X2, s) - x;
            if (MathF.Abs(error) < 1e-6f) return s;
            var slope = CubicSlope(X1, X2, s);
            if (MathF.Abs(slope) < 1e-6f) break;
            s -= error / slope;
            if (s is < 0 or > 1) break;
        }
        float low = 0, high = 1;
        s = x;
        for (var i = 0; i < 40; i++)
        {
            var value = Cubic(X1, X2, s);
            if (MathF.Abs(value - x) < 1e-6f) break;
            if (value < x) low = s;
            else high = s;
            s = (low + high) / 2;
        }
        return s;
    }
}
