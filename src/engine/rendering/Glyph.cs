namespace Corvane.Engine;

/// <summary>A character placed in the glyph atlas: its page rectangle in pixels and its metrics.</summary>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);
