using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>
/// Easing curves by code: 0 unset (the runner's default applies), 1 linear, then each family
/// In, Out and InOut in the order Sine, Quad, Cubic, Quart, Quint, Expo, Circ, Elastic, Back, Bounce.
/// Scripts pass the code as an integer, so the values never change.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
