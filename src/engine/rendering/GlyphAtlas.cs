namespace Corvane.Engine;

/// <summary>
/// Rasterises characters on first use and keeps them in textures that grow, so any text, Chinese
/// included, can be drawn without knowing its characters in advance.
/// </summary>
/// <remarks>
/// Layout: pages filled by shelves; a page starts at <see cref="InitialPageSize"/> square and doubles
/// on both sides when a glyph does not fit, up to <see cref="MaxPageSize"/>; then a new page opens.
/// Growing makes a new device texture and copies the old pixels to its top-left corner, so places
/// already handed out stay valid. The old texture lives until <see cref="EndFrame"/>, because quads
/// queued earlier in the frame still refer to it.
/// Pixels are white with the glyph's coverage as alpha, so a quad's tint is the text colour.
/// Cost: a cached glyph is one dictionary lookup; a new one is a rasterise and a sub-image upload.
/// </remarks>
public sealed class GlyphAtlas
{
    public const int InitialPageSize = 256;
    public const int MaxPageSize = 4096;
    private const int Gap = 1;

    private readonly IRenderDevice _device;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<(int Face, int Size, int Codepoint), Glyph> _glyphs = [];
    private readonly List<Page> _pages = [];
    private readonly List<int> _retired = [];

    public GlyphAtlas(IRenderDevice device, IGlyphRasterizer rasterizer)
    {
        _device = device;
        _rasterizer = rasterizer;
    }

    public int PageCount => _pages.Count;

    /// <summary>Side length of a page, in pixels.</summary>
    public int PageSizeOf(int page) => _pages[page].Size;

    /// <summary>The device texture of a page now; growing a page replaces it.</summary>
    public int PageTexture(int page) => _pages[page].Texture;

    public Glyph GetGlyph(FontFace face, int pixelSize, int codepoint)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        var key = (face.Id, pixelSize, codepoint);
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        // A character the font cannot give stays blank, and is asked for only once.
        glyph = _rasterizer.TryRasterize(face, pixelSize, codepoint, out var bitmap, out _)
            ? Place(bitmap)
            : default;
        _glyphs.Add(key, glyph);
        return glyph;
    }

    /// <summary>Fills <paramref name="quad"/>'s texture and texture rectangle for <paramref name="glyph"/>.</summary>
    public void MapTexture(in Glyph glyph, ref SpriteQuad quad)
    {
        var page = _pages[glyph.Page];
        float size = page.Size;
        quad.Texture = page.Texture;
        quad.U0 = glyph.X / size;
        quad.V0 = glyph.Y / size;
        quad.U1 = (glyph.X + glyph.Width) / size;
        quad.V1 = (glyph.Y + glyph.Height) / size;
    }

    /// <summary>Destroys textures replaced by growth; call after the frame's quads were submitted.</summary>
    public void EndFrame()
    {
        foreach (var texture in _retired)
            _device.DestroyTexture(texture);
        _retired.Clear();
    }

    /// <summary>Destroys every page; glyphs handed out before are invalid afterwards.</summary>
    public void DestroyPages()
    {
        EndFrame();
        foreach (var page in _pages)
            _device.DestroyTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
    }

    private Glyph Place(DecodedGlyph bitmap)
    {
        // Nothing to draw, or more than a page holds (only a damaged font gives that): the glyph only advances the pen.
        if (bitmap.Width == 0 || bitmap.Height == 0
            || bitmap.Width + Gap > MaxPageSize || bitmap.Height + Gap > MaxPageSize)
        {
            return new Glyph(0, 0, 0, 0, 0, bitmap.OffsetX, bitmap.OffsetY, bitmap.AdvanceX);
        }

        var pageIndex = _pages.Count - 1;
        int x = 0, y = 0;
        while (pageIndex < 0 || !TryReserve(_pages[pageIndex], bitmap.Width + Gap, bitmap.Height + Gap, out x, out y))
        {
            if (pageIndex >= 0 && _pages[pageIndex].Size < MaxPageSize)
            {
                Grow(_pages[pageIndex]);
                continue;
            }
            _pages.Add(NewPage(InitialPageSize));
            pageIndex = _pages.Count - 1;
        }

        var page = _pages[pageIndex];
        var rgba = new byte[bitmap.Width * bitmap.Height * 4];
        for (var i = 0; i < bitmap.Alpha.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = bitmap.Alpha[i];
        }
        for (var row = 0; row < bitmap.Height; row++)
            rgba.AsSpan(row * bitmap.Width * 4, bitmap.Width * 4).CopyTo(page.Pixels.AsSpan(((y + row) * page.Size + x) * 4));
        _device.UpdateTexture(page.Texture, x, y, bitmap.Width, bitmap.Height, rgba);
        return new Glyph(pageIndex, x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, bitmap.AdvanceX);
    }

    private static bool TryReserve(Page page, int width, int height, out int x, out int y)
    {
        if (page.CursorX + width > page.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + height > page.Size || width > page.Size)
        {
            x = y = 0;
            return false;
        }
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += width;
        page.ShelfHeight = Math.Max(page.ShelfHeight, height);
        return true;
    }

    private Page NewPage(int size)
    {
        var pixels = new byte[size * size * 4];
        return new Page { Size = size, Pixels = pixels, Texture = _device.CreateTexture(size, size, pixels) };
    }

    private void Grow(Page page)
    {
        var oldSize = page.Size;
        var size = oldSize * 2;
        var pixels = new byte[size * size * 4];
        for (var row = 0; row < oldSize; row++)
            page.Pixels.AsSpan(row * oldSize * 4, oldSize * 4).CopyTo(pixels.AsSpan(row * size * 4));
        _retired.Add(page.Texture);
        page.Texture = _device.CreateTexture(size, size, pixels);
        page.Pixels = pixels;
        page.Size = size;
        // The current shelf may now extend to the right; the rows below are free.
    }

    private sealed class Page
    {
        public int Size;
        public int Texture;
        public byte[] Pixels = [];
        public int ShelfY;
        public int ShelfHeight;
        public int CursorX;
    }
}
