namespace Corvane.Engine;

/// <summary>An 8-bit-per-channel RGBA colour, the form every draw carries.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Rounds each 0-1 component to a byte, clamping values outside that range.</summary>
    public static Color32 From(Color colour) => new(ToByte(colour.R), ToByte(colour.G), ToByte(colour.B), ToByte(colour.A));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
