/*
 * Turns each DrawQuads call into one entry of Runs, in call order, so a test can check how quads
 * were grouped by texture. Texture calls, clearing and reading go to the inner device, which hands
 * out the texture handles.
 */
namespace Corvane.Engine.Tests;

/// <summary>Records the texture runs it is asked to draw; everything else is a software device.</summary>
internal sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly SoftwareRenderDevice _inner = new(64, 64);

    public List<(int Texture, int Count)> Runs { get; } = [];

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(width, height, rgba);
    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) =>
        _inner.UpdateTexture(texture, x, y, width, height, rgba);
    public void DestroyTexture(int texture) => _inner.DestroyTexture(texture);
    public void Clear(Color32 colour) => _inner.Clear(colour);
    /// <summary>
    /// The quads are not passed on, so ReadScreen never shows them.
    /// </summary>
    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) => Runs.Add((texture, quads.Length));
    public void ReadScreen(Span<byte> rgba) => _inner.ReadScreen(rgba);
}
