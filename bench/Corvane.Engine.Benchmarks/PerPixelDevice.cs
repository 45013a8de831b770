/*
 * Adapts the tests' reference rasteriser to the engine's render device interface, so recorded
 * frames can be drawn through it like any other device. It hands out the texture numbers itself
 * and forwards the rest.
 */
using Corvane.Engine;
using Corvane.Engine.Tests;

namespace Corvane.Engine.Benchmarks;

/// <summary>The tests' reference rasteriser (the first, per-pixel device) behind the render device seam.</summary>
internal sealed class PerPixelDevice(int width, int height) : IRenderDevice
{
    private readonly ReferenceRasteriser _raster = new(width, height);
    private int _next;

    public int ScreenWidth => width;
    public int ScreenHeight => height;

    public int CreateTexture(int textureWidth, int textureHeight, ReadOnlySpan<byte> rgba)
    {
        // The number is raised before use, so the first texture is 1; the span is copied because
        // the rasteriser takes an array.
        _raster.SetTexture(++_next, textureWidth, textureHeight, rgba.ToArray());
        return _next;
    }

    public void UpdateTexture(int texture, int x, int y, int rectWidth, int rectHeight, ReadOnlySpan<byte> rgba) =>
        _raster.UpdateTexture(texture, x, y, rectWidth, rectHeight, rgba);

    public void DestroyTexture(int texture) => _raster.DestroyTexture(texture);

    public void Clear(Color32 colour) => _raster.Clear(colour);

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) => _raster.DrawQuads(texture, quads);

    /// <summary>
    /// The buffer must be at least as long as the screen's data, or the copy throws.
    /// </summary>
    public void ReadScreen(Span<byte> rgba) => _raster.Screen.CopyTo(rgba);
}
