using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One corner of a UI quad in the graphic's own rectangle space (canvas pixels, origin at the pivot,
/// y up). <see cref="Uv0"/> is the glyph's place in its glyph atlas page, in texels from the page's
/// top-left corner; <see cref="Uv1"/> is a place in the graphic's second texture (0 to 1, y up), and a
/// quad with any corner's <see cref="Uv1"/> set is drawn from that texture instead of the glyphs.
/// </summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    /// <summary>The glyph atlas page <see cref="Uv0"/> refers to.</summary>
    public int GlyphPage;
}
