// PLATFORM: any little-endian machine; no display, no GPU.
// LIMITATIONS: nearest-texel sampling; quads are taken as parallelograms (three corners decide the
//   shape), which holds for everything the engine draws; no blend modes beyond straight alpha.
// CONFIGURATION: screen size from the constructor, changed by Resize.
// DEPENDENCIES: none.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// A render device that draws into a frame buffer in memory, so the headless backend shows what a
/// window would (screenshots and pixel tests without a display).
/// </summary>
/// <remarks>
/// A pixel is drawn when its centre maps into the quad: (s, t) along its top and left edges, each in [0, 1), and the
/// texel is the one at (u, v) = the texture rectangle at (s, t), clamped to the texture. Pixels are kept packed, 32
/// bits each. An upright quad (the usual one: no turn) is drawn by row spans: s is worked out once per screen column
/// of the quad and t once per row, with the same float expressions as for a single pixel, so spans give exactly the
/// pixels the per-pixel mapping does; a span of one texel (a stretched plain colour) is a fill, and the blending
/// goes through <see cref="SpanBlender"/>. A turned quad is mapped pixel by pixel.
/// </remarks>
public sealed class SoftwareRenderDevice : IRenderDevice
{
    private readonly Dictionary<int, Texels> _textures = [];
    private uint[] _screen;
    private int _nextTexture;
    // Scratch of the quad being drawn: its texel column per screen column, and the texels of one row span.
    private int[] _columns = new int[64];
    private uint[] _span = new uint[64];

    public SoftwareRenderDevice(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new uint[width * height];
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>A new, black frame buffer of the given size, as when a window is resized.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new uint[width * height];
    }

    /// <summary>The number of live textures.</summary>
    public int TextureCount => _textures.Count;

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = new uint[width * height];
        if (!rgba.IsEmpty)
        {
            if (rgba.Length != pixels.Length * 4)
                throw new ArgumentException($"expected {pixels.Length * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
            rgba.CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
        }
        _textures.Add(++_nextTexture, new Texels(width, height, pixels));
        return _nextTexture;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var target = Texture(texture);
        if (x < 0 || y < 0 || x + width > target.Width || y + height > target.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"rectangle {x},{y} {width}x{height} leaves the {target.Width}x{target.Height} texture");
        var bytes = MemoryMarshal.AsBytes(target.Pixels.AsSpan());
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(bytes[(((y + row) * target.Width + x) * 4)..]);
    }

    public void DestroyTexture(int texture) => _textures.Remove(texture);

    public void Clear(Color32 colour) => _screen.AsSpan().Fill(Pack(colour with { A = 255 }));

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        var source = Texture(texture);
        foreach (ref readonly var quad in quads)
            Fill(source, quad);
    }

    public void ReadScreen(Span<byte> rgba) => MemoryMarshal.AsBytes(_screen.AsSpan()).CopyTo(rgba);

    private Texels Texture(int texture) =>
        _textures.TryGetValue(texture, out var found) ? found : throw new ArgumentException($"no texture {texture}", nameof(texture));

    private static uint Pack(Color32 colour) => colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | (uint)colour.A << 24;

    private void Fill(Texels source, in SpriteQuad quad)
    {
        var shape = new QuadShape(quad);
        if (MathF.Abs(shape.Determinant) < 1e-6f)
            return;
        var min = Vector2.Min(Vector2.Min(quad.TopLeft, quad.TopRight), Vector2.Min(quad.BottomRight, quad.BottomLeft));
        var max = Vector2.Max(Vector2.Max(quad.TopLeft, quad.TopRight), Vector2.Max(quad.BottomRight, quad.BottomLeft));
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(ScreenWidth, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(ScreenHeight, (int)MathF.Ceiling(max.Y));
        if (x0 >= x1 || y0 >= y1)
            return;
        // Upright with finite corners: the cross terms are zeros, so s depends on the column alone and t on the row.
        var upright = shape.Across.Y == 0 && shape.Down.X == 0 && float.IsFinite(min.X + min.Y + max.X + max.Y);
        if (upright)
            FillUpright(source, quad, shape, x0, y0, x1, y1);
        else
            FillTurned(source, quad, shape, x0, y0, x1, y1);
    }

    private void FillUpright(Texels source, in SpriteQuad quad, in QuadShape shape, int x0, int y0, int x1, int y1)
    {
        if (_columns.Length < x1 - x0)
        {
            _columns = new int[BitOperations.RoundUpToPowerOf2((uint)(x1 - x0))];
            _span = new uint[_columns.Length];
        }
        // Columns whose centre maps inside: s only grows (or only falls) along the row, so they are one run.
        var first = -1;
        var last = -1;
        var rowCentre = y0 + 0.5f;
        for (var px = x0; px < x1; px++)
        {
            var s = shape.S(new Vector2(px + 0.5f, rowCentre));
            if (s < 0f || s >= 1f)
                continue;
            if (first < 0) first = px;
            last = px;
            _columns[px - first] = Math.Clamp((int)((quad.U0 + s * (quad.U1 - quad.U0)) * source.Width), 0, source.Width - 1);
        }
        if (first < 0)
            return;
        var count = last - first + 1;
        var columns = _columns.AsSpan(0, count);
        var solid = true;
        var stepped = true;
        for (var i = 1; i < count && (solid || stepped); i++)
        {
            solid &= columns[i] == columns[0];
            stepped &= columns[i] == columns[0] + i;
        }
        var tint = Pack(quad.Tint);
        var span = _span.AsSpan(0, count);
        var gatheredRow = -1;
        var columnCentre = first + 0.5f;
        for (var py = y0; py < y1; py++)
        {
            var t = shape.T(new Vector2(columnCentre, py + 0.5f));
            if (t < 0f || t >= 1f)
                continue;
            var ty = Math.Clamp((int)((quad.V0 + t * (quad.V1 - quad.V0)) * source.Height), 0, source.Height - 1);
            var texels = source.Pixels.AsSpan(ty * source.Width, source.Width);
            var target = _screen.AsSpan(py * ScreenWidth + first, count);
            if (solid)
            {
                SpanBlender.Fill(SpanBlender.Tinted(texels[columns[0]], tint), target);
            }
            else if (stepped)
            {
                SpanBlender.Blend(texels.Slice(columns[0], count), target, tint);
            }
            else
            {
                if (gatheredRow != ty)
                {
                    for (var i = 0; i < count; i++)
                        span[i] = texels[columns[i]];
                    gatheredRow = ty;
                }
                SpanBlender.Blend(span, target, tint);
            }
        }
    }

    private void FillTurned(Texels source, in SpriteQuad quad, in QuadShape shape, int x0, int y0, int x1, int y1)
    {
        var tint = Pack(quad.Tint);
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                var centre = new Vector2(px + 0.5f, py + 0.5f);
                var s = shape.S(centre);
                var t = shape.T(centre);
                if (s < 0f || s >= 1f || t < 0f || t >= 1f)
                    continue;
                var u = quad.U0 + s * (quad.U1 - quad.U0);
                var v = quad.V0 + t * (quad.V1 - quad.V0);
                var tx = Math.Clamp((int)(u * source.Width), 0, source.Width - 1);
                var ty = Math.Clamp((int)(v * source.Height), 0, source.Height - 1);
                ref var pixel = ref _screen[py * ScreenWidth + px];
                pixel = SpanBlender.BlendPixel(source.Pixels[ty * source.Width + tx], pixel, tint);
            }
        }
    }

    /// <summary>A quad's top-left corner and edges, and the mapping of a screen point back to (s, t) along the edges.</summary>
    private readonly struct QuadShape(in SpriteQuad quad)
    {
        public readonly Vector2 Origin = quad.TopLeft;
        public readonly Vector2 Across = quad.TopRight - quad.TopLeft;
        public readonly Vector2 Down = quad.BottomLeft - quad.TopLeft;
        public float Determinant => Across.X * Down.Y - Across.Y * Down.X;

        public float S(Vector2 point)
        {
            var offset = point - Origin;
            return (offset.X * Down.Y - offset.Y * Down.X) / Determinant;
        }

        public float T(Vector2 point)
        {
            var offset = point - Origin;
            return (Across.X * offset.Y - Across.Y * offset.X) / Determinant;
        }
    }

    private sealed record Texels(int Width, int Height, uint[] Pixels);
}
