/*
 * Pins down the easing curves in three ways: values inside the range, exact ends, and the numeric
 * codes of the enum. The inner values come from a table of two points per curve, while the end
 * check takes its rows from the enum itself. The code check guards numbers that scripts pass
 * directly, so inserting or reordering enum members would break them even if the curves stayed
 * right.
 */
using Corvane.Engine;
using Corvane.Motion;

namespace Corvane.Engine.Tests;

public sealed class EaseMathTests
{
    // Two points per curve, one in each half, so InOut curves are checked on both branches;
    // figures from the closed forms, worked out apart from the engine.
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.25f, 0.076120f }, { Ease.InSine, 0.6f, 0.412215f },
        { Ease.OutSine, 0.25f, 0.382683f }, { Ease.OutSine, 0.6f, 0.809017f },
        { Ease.InOutSine, 0.25f, 0.146447f }, { Ease.InOutSine, 0.6f, 0.654508f },
        { Ease.InQuad, 0.25f, 0.062500f }, { Ease.InQuad, 0.6f, 0.360000f },
        { Ease.OutQuad, 0.25f, 0.437500f }, { Ease.OutQuad, 0.6f, 0.840000f },
        { Ease.InOutQuad, 0.25f, 0.125000f }, { Ease.InOutQuad, 0.6f, 0.680000f },
        { Ease.InCubic, 0.25f, 0.015625f }, { Ease.InCubic, 0.6f, 0.216000f },
        { Ease.OutCubic, 0.25f, 0.578125f }, { Ease.OutCubic, 0.6f, 0.936000f },
        { Ease.InOutCubic, 0.25f, 0.062500f }, { Ease.InOutCubic, 0.6f, 0.744000f },
        { Ease.InQuart, 0.25f, 0.003906f }, { Ease.InQuart, 0.6f, 0.129600f },
        { Ease.OutQuart, 0.25f, 0.683594f }, { Ease.OutQuart, 0.6f, 0.974400f },
        { Ease.InOutQuart, 0.25f, 0.031250f }, { Ease.InOutQuart, 0.6f, 0.795200f },
        { Ease.InQuint, 0.25f, 0.000977f }, { Ease.InQuint, 0.6f, 0.077760f },
        { Ease.OutQuint, 0.25f, 0.762695f }, { Ease.OutQuint, 0.6f, 0.989760f },
        { Ease.InOutQuint, 0.25f, 0.015625f }, { Ease.InOutQuint, 0.6f, 0.836160f },
        { Ease.InExpo, 0.25f, 0.005524f }, { Ease.InExpo, 0.6f, 0.062500f },
        { Ease.OutExpo, 0.25f, 0.823223f }, { Ease.OutExpo, 0.6f, 0.984375f },
        { Ease.InOutExpo, 0.25f, 0.015625f }, { Ease.InOutExpo, 0.6f, 0.875000f },
        { Ease.InCirc, 0.25f, 0.031754f }, { Ease.InCirc, 0.6f, 0.200000f },
        { Ease.OutCirc, 0.25f, 0.661438f }, { Ease.OutCirc, 0.6f, 0.916515f },
        { Ease.InOutCirc, 0.25f, 0.066987f }, { Ease.InOutCirc, 0.6f, 0.800000f },
        // Elastic and Back leave [0, 1] between the ends.
        { Ease.InElastic, 0.25f, -0.005524f }, { Ease.InElastic, 0.6f, -0.031250f },
        { Ease.OutElastic, 0.25f, 0.911612f }, { Ease.OutElastic, 0.6f, 0.984375f },
        { Ease.InOutElastic, 0.25f, 0.011969f }, { Ease.InOutElastic, 0.6f, 1.117462f },
        { Ease.InBack, 0.25f, -0.064137f }, { Ease.InBack, 0.6f, -0.029028f },
        { Ease.OutBack, 0.25f, 0.817410f }, { Ease.OutBack, 0.6f, 1.099352f },
        { Ease.InOutBack, 0.25f, -0.099682f }, { Ease.InOutBack, 0.6f, 0.910074f },
        // Bounce: 0.25 and 0.6 fall on different arcs of the piecewise curve.
        { Ease.InBounce, 0.25f, 0.027344f }, { Ease.InBounce, 0.6f, 0.090000f },
        { Ease.OutBounce, 0.25f, 0.472656f }, { Ease.OutBounce, 0.6f, 0.772500f },
        { Ease.InOutBounce, 0.25f, 0.117188f }, { Ease.InOutBounce, 0.6f, 0.651250f },
    };

    /// <summary>
    /// Both values are rounded to four decimals before they are compared, so the six-figure table
    /// entries leave room for float error. For example, InOutQuad at 0.25 is 2 * 0.25 * 0.25 =
    /// 0.125 on its first branch, and at 0.6 it is 1 - 2 * 0.4 * 0.4 = 0.68 on its second.
    /// </summary>
    [Theory, MemberData(nameof(KnownPoints))]
    public void Evaluate_KnownPoints_MatchTheClosedForms(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 4);

    /// <summary>
    /// Built from the enum, so a new member is covered without an edit here. Unset is included and
    /// must also run from 0 to 1.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory, MemberData(nameof(AllEases))]
    public void Evaluate_EveryEase_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Five decimals are tight enough to catch an exponential curve that only comes near its
        // end: 2^(10 * (0 - 1)) is about 0.00098, which would fail here.
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0), 5);
        // Curves that overshoot on the way, such as Back and Elastic, must still land on 1, or a
        // finished tween would miss its target.
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1), 5);
    }

    // Scripts pass codes as numbers: 0 unset, 1 linear, then In/Out/InOut per family in a fixed order.
    [Theory]
    [InlineData(Ease.Unset, 0)]
    [InlineData(Ease.Linear, 1)]
    [InlineData(Ease.InSine, 2)]
    [InlineData(Ease.InOutQuad, 7)]
    [InlineData(Ease.InExpo, 17)]
    [InlineData(Ease.OutElastic, 24)]
    [InlineData(Ease.InOutBounce, 31)]
    public void Codes_AreFixed(Ease ease, int code) => Assert.Equal(code, (int)ease);
}
