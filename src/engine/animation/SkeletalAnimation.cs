namespace Corvane.Engine;

/// <summary>
/// A skeletal animation on its object. This engine does not play skeletons; the component keeps
/// what scripts set on it, the tint that multiplies every part of the skeleton.
/// </summary>
public sealed class SkeletalAnimation : Component
{
    /// <summary>The tint. The default is white (no change).</summary>
    public Color Color { get; set; } = Color.White;
}
