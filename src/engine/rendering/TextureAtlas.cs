namespace Corvane.Engine;

/// <summary>
/// Packs small images into shared device textures (pages), so that draws of different sprites
/// usually share a texture and batch together.
/// </summary>
/// <remarks>
/// Layout: each page is a <see cref="PageSize"/> square filled by shelves, left to right, top to
/// bottom; every image is surrounded by a one-pixel border that repeats its edge pixels, so sampling
/// at an edge never picks up a neighbour. Images larger than <see cref="MaxPackedSize"/> on either side
/// get a texture of their own. Space in a page is not reused; a page is destroyed once every image
/// placed on it has been removed.
/// Cost: add O(pages); update and remove O(1) plus the pixel upload.
/// </remarks>
public sealed class TextureAtlas
{
    public const int PageSize = 2048;
    public const int MaxPackedSize = 512;
    private const int Border = 1;
    private const int OwnTexture = -1;

    private readonly IRenderDevice _device;
    private readonly List<Page?> _pages = [];

    public TextureAtlas(IRenderDevice device) => _device = device;

    /// <summary>The number of pages currently alive.</summary>
    public int PageCount => _pages.Count(p => p is not null);

    public AtlasSlot Add(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));

        if (width > MaxPackedSize || height > MaxPackedSize)
        {
            var own = _device.CreateTexture(width, height, rgba);
            return new AtlasSlot(own, OwnTexture, 0, 0, width, height, 0f, 0f, 1f, 1f);
        }

        var (pageIndex, x, y) = Reserve(width + 2 * Border, height + 2 * Border);
        var page = _pages[pageIndex]!;
        page.Live++;
        var bordered = WithBorder(width, height, rgba);
        _device.UpdateTexture(page.Texture, x, y, width + 2 * Border, height + 2 * Border, bordered);
        x += Border;
        y += Border;
        return new AtlasSlot(page.Texture, pageIndex, x, y, width, height,
            (float)x / PageSize, (float)y / PageSize, (float)(x + width) / PageSize, (float)(y + height) / PageSize);
    }

    /// <summary>Replaces the pixels of a placed image; the size stays what it was.</summary>
    public void Update(AtlasSlot slot, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != slot.Width * slot.Height * 4)
            throw new ArgumentException($"expected {slot.Width * slot.Height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        if (slot.Page == OwnTexture)
        {
            _device.UpdateTexture(slot.Texture, 0, 0, slot.Width, slot.Height, rgba);
        }
        else
        {
            _device.UpdateTexture(slot.Texture, slot.X - Border, slot.Y - Border, slot.Width + 2 * Border,
                slot.Height + 2 * Border, WithBorder(slot.Width, slot.Height, rgba));
        }
    }

    public void Remove(AtlasSlot slot)
    {
        if (slot.Page == OwnTexture)
        {
            _device.DestroyTexture(slot.Texture);
            return;
        }
        var page = _pages[slot.Page];
        if (page is null || --page.Live > 0)
            return;
        _device.DestroyTexture(page.Texture);
        _pages[slot.Page] = null;
    }

    private (int Page, int X, int Y) Reserve(int width, int height)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i] is { } page && page.TryReserve(width, height, out var x, out var y))
                return (i, x, y);
        }
        var fresh = new Page(_device.CreateTexture(PageSize, PageSize, ReadOnlySpan<byte>.Empty));
        var slot = _pages.IndexOf(null);
        if (slot < 0)
        {
            slot = _pages.Count;
            _pages.Add(fresh);
        }
        else
        {
            _pages[slot] = fresh;
        }
        fresh.TryReserve(width, height, out var fx, out var fy);
        return (slot, fx, fy);
    }

    private static byte[] WithBorder(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var outerWidth = width + 2 * Border;
        var outerHeight = height + 2 * Border;
        var result = new byte[outerWidth * outerHeight * 4];
        for (var oy = 0; oy < outerHeight; oy++)
        {
            var sy = Math.Clamp(oy - Border, 0, height - 1);
            for (var ox = 0; ox < outerWidth; ox++)
            {
                var sx = Math.Clamp(ox - Border, 0, width - 1);
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(result.AsSpan((oy * outerWidth + ox) * 4, 4));
            }
        }
        return result;
    }

    private sealed class Page(int texture)
    {
        private int _shelfY;
        private int _shelfHeight;
        private int _cursorX;

        public int Texture { get; } = texture;
        public int Live { get; set; }

        public bool TryReserve(int width, int height, out int x, out int y)
        {
            if (_cursorX + width > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
            }
            if (_shelfY + height > PageSize)
            {
                x = y = 0;
                return false;
            }
            x = _cursorX;
            y = _shelfY;
            _cursorX += width;
            _shelfHeight = Math.Max(_shelfHeight, height);
            return true;
        }
    }
}
