namespace Corvane.Engine;

/// <summary>What a timeline track does to the object it is bound to.</summary>
public enum TimelineTrackKind
{
    /// <summary>The object is active while a clip is, inactive otherwise.</summary>
    Activation,
    /// <summary>Entering a clip plays its animation on the object's skeleton.</summary>
    Animation,
    /// <summary>While a clip is active the object's skeleton shows the clip's flips; they are restored after.</summary>
    Flip,
}
