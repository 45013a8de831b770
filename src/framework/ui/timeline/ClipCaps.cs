/// <summary>What a timeline clip can do beyond playing in its own span.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Blending = 1,
    Looping = 2,
    Extrapolation = 4,
}
