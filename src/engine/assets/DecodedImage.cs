namespace Corvane.Engine;

/// <summary>Decoded pixels: 4 bytes (R, G, B, A) per pixel, rows from the top.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);
