namespace Corvane.Engine;

/// <summary>The tints of a selectable's target graphic in each state, and how long a change fades.</summary>
public readonly record struct TintColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled,
    float Multiplier = 1, float FadeSeconds = 0.1f)
{
    public static TintColors Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
