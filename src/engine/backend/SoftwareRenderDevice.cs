// PLATFORM: any; no display, no GPU.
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
public sealed class SoftwareRenderDevice : IRenderDevice
{
    private readonly Dictionary<int, (int Width, int Height, byte[] Pixels)> _textures = [];
    private byte[] _screen;
    private int _nextTexture;

    public SoftwareRenderDevice(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new byte[width * height * 4];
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
        _screen = new byte[width * height * 4];
    }

    /// <summary>The number of live textures.</summary>
    public int TextureCount => _textures.Count;

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = new byte[width * height * 4];
        if (!rgba.IsEmpty)
        {
            if (rgba.Length != pixels.Length)
                throw new ArgumentException($"expected {pixels.Length} bytes of RGBA, got {rgba.Length}", nameof(rgba));
            rgba.CopyTo(pixels);
        }
        _textures.Add(++_nextTexture, (width, height, pixels));
        return _nextTexture;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var target = Texture(texture);
        if (x < 0 || y < 0 || x + width > target.Width || y + height > target.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"rectangle {x},{y} {width}x{height} leaves the {target.Width}x{target.Height} texture");
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(target.Pixels.AsSpan(((y + row) * target.Width + x) * 4));
    }

    public void DestroyTexture(int texture) => _textures.Remove(texture);

    public void Clear(Color32 colour)
    {
        Span<byte> pixel = [colour.R, colour.G, colour.B, 255];
        MemoryMarshal.Cast<byte, uint>(_screen.AsSpan()).Fill(MemoryMarshal.Read<uint>(pixel));
    }

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        var source = Texture(texture);
        foreach (ref readonly var quad in quads)
            Fill(source, quad);
    }

    public void ReadScreen(Span<byte> rgba) => _screen.CopyTo(rgba);

    private (int Width, int Height, byte[] Pixels) Texture(int texture) =>
        _textures.TryGetValue(texture, out var found) ? found : throw new ArgumentException($"no texture {texture}", nameof(texture));

    // Each screen pixel centre inside the quad is mapped back to (s, t) in [0,1) along its two edges.
    private void Fill((int Width, int Height, byte[] Pixels) source, in SpriteQuad quad)
    {
        var origin = quad.TopLeft;
        var across = quad.TopRight - origin;
        var down = quad.BottomLeft - origin;
        var determinant = across.X * down.Y - across.Y * down.X;
        if (MathF.Abs(determinant) < 1e-6f)
            return;
        var min = Vector2.Min(Vector2.Min(quad.TopLeft, quad.TopRight), Vector2.Min(quad.BottomRight, quad.BottomLeft));
        var max = Vector2.Max(Vector2.Max(quad.TopLeft, quad.TopRight), Vector2.Max(quad.BottomRight, quad.BottomLeft));
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(ScreenWidth, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(ScreenHeight, (int)MathF.Ceiling(max.Y));
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                var offset = new Vector2(px + 0.5f, py + 0.5f) - origin;
                var s = (offset.X * down.Y - offset.Y * down.X) / determinant;
                var t = (across.X * offset.Y - across.Y * offset.X) / determinant;
                if (s < 0f || s >= 1f || t < 0f || t >= 1f)
                    continue;
                var u = quad.U0 + s * (quad.U1 - quad.U0);
                var v = quad.V0 + t * (quad.V1 - quad.V0);
                var tx = Math.Clamp((int)(u * source.Width), 0, source.Width - 1);
                var ty = Math.Clamp((int)(v * source.Height), 0, source.Height - 1);
                var texel = (ty * source.Width + tx) * 4;
                Blend((py * ScreenWidth + px) * 4, source.Pixels, texel, quad.Tint);
            }
        }
    }

    private void Blend(int target, byte[] texture, int texel, Color32 tint)
    {
        var alpha = texture[texel + 3] * tint.A / 255;
        if (alpha == 0)
            return;
        for (var channel = 0; channel < 3; channel++)
        {
            var tinted = texture[texel + channel] * channel switch { 0 => tint.R, 1 => tint.G, _ => tint.B } / 255;
            _screen[target + channel] = (byte)((tinted * alpha + _screen[target + channel] * (255 - alpha) + 127) / 255);
        }
        _screen[target + 3] = 255;
    }
}
