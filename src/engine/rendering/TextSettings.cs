using System.Numerics;

namespace Corvane.Engine;

/// <summary>What the text generator needs besides the string: the font and the box it lays out in.</summary>
/// <param name="Fallbacks">Faces tried in order for a character <paramref name="Face"/> has no glyph for, each at its scale of the size.</param>
public readonly record struct TextSettings(
    FontFace Face,
    int FontSize,
    Vector2 BoxSize,
    Vector2 Pivot,
    TextAlignment Alignment = TextAlignment.UpperLeft,
    float LineSpacing = 1,
    HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Overflow,
    VerticalOverflow VerticalOverflow = VerticalOverflow.Overflow,
    bool RichText = true,
    Color32 Color = default,
    ReadOnlyMemory<FallbackFace> Fallbacks = default);
