namespace Corvane.Engine;

/// <summary>One rasterised character: 8-bit coverage, rows from the top, and its metrics in pixels.</summary>
/// <param name="OffsetX">From the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">From the line's top to the bitmap's top edge.</param>
public readonly record struct DecodedGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX, byte[] Alpha);
