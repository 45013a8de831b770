/*
 * Draws textured quads into a pixel array in memory, as a render device that recorded frames can
 * be replayed on. CreateTexture stores texels under a new handle, DrawQuads finds them by that
 * handle and passes each covered pixel through Blend, and ReadScreen copies the result out. Texels
 * and screen share one layout, red in the lowest byte and alpha in the highest, so bytes are
 * copied in and out without conversion on a little-endian machine.
 */
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// The baseline for the software rasteriser: a plain row-span fill. Each quad is taken as its upright bounding
/// rectangle; per row the texel row is worked out once, along the row the texel column steps by a constant, and
/// every covered pixel is blended channel by channel in scalar code, with no fast paths.
/// </summary>
internal sealed class RowSpanFill(int width, int height) : IRenderDevice
{
    private readonly Dictionary<int, (int Width, int Height, uint[] Pixels)> _textures = [];
    private readonly uint[] _screen = new uint[width * height];
    private int _next;

    public int ScreenWidth => width;
    public int ScreenHeight => height;

    public int CreateTexture(int textureWidth, int textureHeight, ReadOnlySpan<byte> rgba)
    {
        var pixels = new uint[textureWidth * textureHeight];
        // An empty span copies nothing and leaves the texture transparent black; one longer than
        // the array throws.
        rgba.CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
        _textures[++_next] = (textureWidth, textureHeight, pixels);
        return _next;
    }

    public void UpdateTexture(int texture, int x, int y, int rectWidth, int rectHeight, ReadOnlySpan<byte> rgba) =>
        throw new NotSupportedException("a recorded frame brings its textures whole");

    public void DestroyTexture(int texture) => _textures.Remove(texture);

    public void Clear(Color32 colour) => _screen.AsSpan().Fill(colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | 0xFF000000);

    public void ReadScreen(Span<byte> rgba) => MemoryMarshal.AsBytes(_screen.AsSpan()).CopyTo(rgba);

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        var (textureWidth, textureHeight, pixels) = _textures[texture];
        foreach (ref readonly var quad in quads)
        {
            var left = MathF.Min(quad.TopLeft.X, quad.BottomRight.X);
            var right = MathF.Max(quad.TopLeft.X, quad.BottomRight.X);
            var top = MathF.Min(quad.TopLeft.Y, quad.BottomRight.Y);
            var bottom = MathF.Max(quad.TopLeft.Y, quad.BottomRight.Y);
            // A pixel is covered when its centre lies from left up to, but not including, right.
            // Edges 10.5 and 12.5 give x0 = 10 and x1 = 12, so pixels 10 and 11 are drawn and a
            // neighbour starting at 12.5 takes pixel 12: shared edges are not blended twice.
            var x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
            var x1 = Math.Min(width, (int)MathF.Ceiling(right - 0.5f));
            var y0 = Math.Max(0, (int)MathF.Ceiling(top - 0.5f));
            var y1 = Math.Min(height, (int)MathF.Ceiling(bottom - 0.5f));
            // For an upright quad this also keeps zero widths and heights away from the divisions
            // below.
            if (x0 >= x1 || y0 >= y1)
                continue;
            // The divisor keeps its sign, so a mirrored quad steps backwards through the texture.
            var uStep = (quad.U1 - quad.U0) / (quad.TopRight.X - quad.TopLeft.X);
            var vStep = (quad.V1 - quad.V0) / (quad.BottomLeft.Y - quad.TopLeft.Y);
            for (var py = y0; py < y1; py++)
            {
                var v = quad.V0 + (py + 0.5f - quad.TopLeft.Y) * vStep;
                var row = Math.Clamp((int)(v * textureHeight), 0, textureHeight - 1) * textureWidth;
                // Sampled at the centre of x0 after clamping, so a quad cut by the left edge
                // starts partway into its texture.
                var u = quad.U0 + (x0 + 0.5f - quad.TopLeft.X) * uStep;
                for (var px = x0; px < x1; px++, u += uStep)
                {
                    var texel = pixels[row + Math.Clamp((int)(u * textureWidth), 0, textureWidth - 1)];
                    ref var pixel = ref _screen[py * width + px];
                    pixel = Blend(texel, pixel, quad.Tint);
                }
            }
        }
    }

    private static uint Blend(uint texel, uint screen, Color32 tint)
    {
        var alpha = (texel >> 24) * tint.A / 255;
        if (alpha == 0)
            return screen;
        // The texel's colour is not premultiplied, so alpha is applied here; adding 127 rounds to
        // the nearest value. White at alpha 128 over black gives (255 * 128 + 127) / 255 = 128.
        var r = ((texel & 0xFF) * tint.R / 255 * alpha + (screen & 0xFF) * (255 - alpha) + 127) / 255;
        var g = ((texel >> 8 & 0xFF) * tint.G / 255 * alpha + (screen >> 8 & 0xFF) * (255 - alpha) + 127) / 255;
        var b = ((texel >> 16 & 0xFF) * tint.B / 255 * alpha + (screen >> 16 & 0xFF) * (255 - alpha) + 127) / 255;
        return r | g << 8 | b << 16 | 0xFF000000;
    }
}
