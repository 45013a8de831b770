namespace Corvane.Engine;

/// <summary>
/// A face of a font's fallback chain and the size its characters draw at, as a share of the text's size: a face whose
/// letters are smaller at the same line height (a smaller em) is set that much larger so the scripts match.
/// </summary>
public readonly record struct FallbackFace(FontFace Face, float Scale = 1);
