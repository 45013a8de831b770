namespace Corvane.Engine;

/// <summary>
/// One rasterised character: a coverage mask (one byte per pixel, rows top first) and its metrics.
/// <see cref="OffsetY"/> is measured from the top of the line, <see cref="OffsetX"/> from the pen.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);
