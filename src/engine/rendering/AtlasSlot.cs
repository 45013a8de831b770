namespace Corvane.Engine;

/// <summary>Where a packed image lives: a device texture and the normalised rectangle inside it.</summary>
public readonly record struct AtlasSlot(int Texture, int Page, int X, int Y, int Width, int Height, float U0, float V0, float U1, float V1);
