/*
 * Turns an easing code and progress t into eased progress by one switch, which Tween.Progress
 * calls when no custom curve is set. The power families share In, Out and InOut over Power, while
 * the bounce family is built from OutBounce alone by mirroring and halving. The code holds no
 * state and does not clamp t, so callers keep it within 0 to 1: InCirc at 1.1 would take the root
 * of a negative number and return NaN.
 */
using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// The closed forms of the easing curves: each maps progress t in [0, 1] to eased progress, 0 at
/// t = 0 and 1 at t = 1. Elastic and Back overshoot in between; Back with the usual 1.70158.
/// </summary>
public static class EaseMath
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is drawn at half height, so the larger constant, about 2.595, keeps
    /// its overshoot near the 10% of InBack.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplies 10 * t, so one wave spans 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2 * MathF.PI / 3;
    private const float ElasticPeriodInOut = 2 * MathF.PI / 4.5f;

    /// <summary>Eased progress at <paramref name="t"/>; <see cref="Ease.Unset"/> counts as linear.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Ease.InQuad => In(t, 2),
        Ease.OutQuad => Out(t, 2),
        Ease.InOutQuad => InOut(t, 2),
        Ease.InCubic => In(t, 3),
        Ease.OutCubic => Out(t, 3),
        Ease.InOutCubic => InOut(t, 3),
        Ease.InQuart => In(t, 4),
        Ease.OutQuart => Out(t, 4),
        Ease.InOutQuart => InOut(t, 4),
        Ease.InQuint => In(t, 5),
        Ease.OutQuint => Out(t, 5),
        Ease.InOutQuint => InOut(t, 5),
        Ease.InExpo => t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10),
        Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        Ease.InOutExpo => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
        Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
        Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - (-2 * t + 2) * (-2 * t + 2)) + 1) / 2,
        Ease.InElastic => t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticPeriod),
        Ease.OutElastic => t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * ElasticPeriod) + 1,
        Ease.InOutElastic => InOutElastic(t),
        Ease.InBack => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
        Ease.OutBack => 1 + (BackOvershoot + 1) * Cube(t - 1) + BackOvershoot * (t - 1) * (t - 1),
        Ease.InOutBack => t < 0.5f
            ? 4 * t * t * ((BackOvershootInOut + 1) * 2 * t - BackOvershootInOut) / 2
            : ((2 * t - 2) * (2 * t - 2) * ((BackOvershootInOut + 1) * (t * 2 - 2) + BackOvershootInOut) + 2) / 2,
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        _ => t,
    };

    private static float Cube(float x) => x * x * x;

    /// <summary>
    /// Expects n of 1 or more; at n = 1 the loop does not run and x comes back.
    /// </summary>
    private static float Power(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float In(float t, int n) => Power(t, n);

    private static float Out(float t, int n) => 1 - Power(1 - t, n);

    /// <summary>
    /// The factor 2^(n - 1) makes the halves meet at 0.5: for n = 3, 4 * 0.125 = 0.5 and 1 - 1 / 2
    /// = 0.5.
    /// </summary>
    private static float InOut(float t, int n) => t < 0.5f ? Power(2, n - 1) * Power(t, n) : 1 - Power(-2 * t + 2, n) / 2;

    private static float InOutElastic(float t)
    {
        // Without these guards the formula leaves a small residue at the ends, about 0.00008 at t
        // = 0.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        var wave = MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut);
        // At t = 0.5 the wave is -1 and both branches give 0.5, so there is no jump.
        return t < 0.5f ? -(MathF.Pow(2, 20 * t - 10) * wave) / 2 : MathF.Pow(2, -20 * t + 10) * wave / 2 + 1;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment runs before the second t is read, so the shifted value is squared: t =
        // 0.5 gives 0.015625 + 0.75 = 0.765625.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
