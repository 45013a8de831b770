/*
 * Keeps textures by id and an RGBA screen in plain arrays, and draws quads into that screen on the
 * CPU. DrawQuads looks up the texture and hands its quads in order to Fill, which walks the pixels
 * of each bounding box and passes those inside the quad to Blend. Later quads therefore cover
 * earlier ones. A texture must be set before it is updated or drawn, since both index the
 * dictionary directly and throw on an unknown id.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>
/// The software device's pixels as its first, per-pixel version made them: every pixel centre is mapped back to the
/// quad's (s, t) with two divisions and blended one byte channel at a time. Slow and plain on purpose: the faster
/// device must give these exact pixels, frame for frame.
/// </summary>
internal sealed class ReferenceRasteriser(int width, int height)
{
    private readonly Dictionary<int, (int Width, int Height, byte[] Pixels)> _textures = [];

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    /// <summary>
    /// Starts with every byte 0, alpha included; only Clear and Blend raise a pixel's alpha to 255.
    /// </summary>
    public byte[] Screen { get; private set; } = new byte[width * height * 4];

    /// <summary>A new, black screen of the given size, as the device's when a window is resized.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        (Width, Height) = (newWidth, newHeight);
        Screen = new byte[newWidth * newHeight * 4];
    }

    /// <summary>
    /// Keeps the caller's array rather than a copy, so UpdateTexture writes into that same array.
    /// </summary>
    public void SetTexture(int texture, int textureWidth, int textureHeight, byte[] rgba) =>
        _textures[texture] = (textureWidth, textureHeight, rgba);

    public void UpdateTexture(int texture, int x, int y, int rectWidth, int rectHeight, ReadOnlySpan<byte> rgba)
    {
        var target = _textures[texture];
        for (var row = 0; row < rectHeight; row++)
            rgba.Slice(row * rectWidth * 4, rectWidth * 4).CopyTo(target.Pixels.AsSpan(((y + row) * target.Width + x) * 4));
    }

    public void DestroyTexture(int texture) => _textures.Remove(texture);

    public void Clear(Color32 colour)
    {
        for (var i = 0; i < Screen.Length; i += 4)
            (Screen[i], Screen[i + 1], Screen[i + 2], Screen[i + 3]) = (colour.R, colour.G, colour.B, 255);
    }

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        var source = _textures[texture];
        foreach (ref readonly var quad in quads)
            Fill(source, quad);
    }

    /// <summary>
    /// TopLeft, TopRight and BottomLeft define the parallelogram; BottomRight only widens the
    /// bounding box.
    /// </summary>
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
        var x1 = Math.Min(Width, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y));
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                var offset = new Vector2(px + 0.5f, py + 0.5f) - origin;
                // Solves offset = s * across + t * down. For across (10, 0), down (0, 20) and
                // offset (2.5, 5.5), the determinant is 200, s is 50 / 200 = 0.25 and t is 55 /
                // 200 = 0.275.
                var s = (offset.X * down.Y - offset.Y * down.X) / determinant;
                var t = (across.X * offset.Y - across.Y * offset.X) / determinant;
                // The far edges are excluded, so a pixel centre exactly on an edge shared by two
                // like-oriented quads is not blended twice.
                if (s < 0f || s >= 1f || t < 0f || t >= 1f)
                    continue;
                var u = quad.U0 + s * (quad.U1 - quad.U0);
                var v = quad.V0 + t * (quad.V1 - quad.V0);
                // A flipped quad with U0 = 1 gives u = 1 at s = 0, which in a texture 4 wide is
                // column 4; the clamp brings it back to 3.
                var tx = Math.Clamp((int)(u * source.Width), 0, source.Width - 1);
                var ty = Math.Clamp((int)(v * source.Height), 0, source.Height - 1);
                Blend((py * Width + px) * 4, source.Pixels, (ty * source.Width + tx) * 4, quad.Tint);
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
            // Tinting truncates, while the blend below adds 127 to round to nearest: tinted 100 at
            // alpha 127 over 0 gives 12827 / 255 = 50, not 49. Changing either rounding changes
            // the pixels.
            var tinted = texture[texel + channel] * channel switch { 0 => tint.R, 1 => tint.G, _ => tint.B } / 255;
            Screen[target + channel] = (byte)((tinted * alpha + Screen[target + channel] * (255 - alpha) + 127) / 255);
        }
        Screen[target + 3] = 255;
    }
}
