namespace Corvane.Engine;

/// <summary>
/// The render device as the atlases see it: calls pass through, and every texture made, written or freed is
/// counted, so the renderer knows whether a frame's textures changed.
/// </summary>
internal sealed class TextureWriteCounter(IRenderDevice inner) : IRenderDevice
{
    public long Writes { get; private set; }

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        Writes++;
        return inner.CreateTexture(width, height, rgba);
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Writes++;
        inner.UpdateTexture(texture, x, y, width, height, rgba);
    }

    public void DestroyTexture(int texture)
    {
        Writes++;
        inner.DestroyTexture(texture);
    }

    public void Clear(Color32 colour) => inner.Clear(colour);

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) => inner.DrawQuads(texture, quads);

    public void ReadScreen(Span<byte> rgba) => inner.ReadScreen(rgba);
}
