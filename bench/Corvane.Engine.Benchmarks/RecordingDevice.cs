using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// A render device that passes everything on to another and keeps a copy of every texture and of the draws since
/// the last <see cref="EndFrame"/>, so the last drawn frame can be taken away as a <see cref="RecordedFrame"/>.
/// </summary>
internal sealed class RecordingDevice(IRenderDevice inner) : IRenderDevice
{
    private readonly Dictionary<int, (int Width, int Height, byte[] Rgba)> _textures = [];
    private readonly List<(Color32, int, SpriteQuad[])> _draws = [];

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    private (Color32, int, SpriteQuad[])[] _lastDraws = [];

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = inner.CreateTexture(width, height, rgba);
        _textures[texture] = (width, height, rgba.IsEmpty ? new byte[width * height * 4] : rgba.ToArray());
        return texture;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        inner.UpdateTexture(texture, x, y, width, height, rgba);
        var (textureWidth, _, pixels) = _textures[texture];
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(pixels.AsSpan(((y + row) * textureWidth + x) * 4));
    }

    public void DestroyTexture(int texture)
    {
        inner.DestroyTexture(texture);
        _textures.Remove(texture);
    }

    public void Clear(Color32 colour)
    {
        inner.Clear(colour);
        _draws.Add((colour, 0, []));
    }

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        inner.DrawQuads(texture, quads);
        _draws.Add((default, texture, quads.ToArray()));
    }

    public void ReadScreen(Span<byte> rgba) => inner.ReadScreen(rgba);

    /// <summary>Closes the frame; when it drew anything, its draws are the ones <see cref="TakeLastFrame"/> gives.</summary>
    public void EndFrame()
    {
        if (_draws.Count == 0)
            return;
        _lastDraws = [.. _draws];
        _draws.Clear();
    }

    /// <summary>The last frame that drew, with the textures as they are now (textures change only in drawn frames).</summary>
    public RecordedFrame TakeLastFrame(string name) =>
        new(name, _textures.ToDictionary(t => t.Key, t => (t.Value.Width, t.Value.Height, (byte[])t.Value.Rgba.Clone())), _lastDraws);
}
