/*
 * Lets a world run its frame loop without a window, input or pixels. The caller keeps the clock
 * and advances it between steps; the backend and its audio device read that same clock, while the
 * render device accepts draws and discards them.
 */
namespace Corvane.Engine.Benchmarks;

/// <summary>A backend that only keeps time and draws nowhere, so the figure is the engine's alone.</summary>
internal sealed class NoDrawingBackend(SteppedClock clock) : IBackend
{
    public string Name => "none";
    public IClock Clock => clock;
    public IRenderDevice Device { get; } = new NowhereDevice();
    public IAudioDevice Audio { get; } = new HeadlessAudioDevice(clock);
    public MediaCodecs Codecs => RaylibCodecs.Shared;
    public bool ShouldClose => false;
    public bool IsFocused => true;
    public bool IsMinimised => false;
    public void BeginFrame(InputSnapshot input) { }
    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) { }
    public void Present(bool drawn) { }
    public void Dispose() { }
}

internal sealed class NowhereDevice : IRenderDevice
{
    private int _textures;
    public int ScreenWidth => 64;
    public int ScreenHeight => 64;
    /// <summary>
    /// Stores no pixels but still returns a new number for each texture, starting at 1, so callers
    /// can tell them apart.
    /// </summary>
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => ++_textures;
    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(int texture) { }
    public void Clear(Color32 colour) { }
    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) { }
    /// <summary>
    /// Fills the caller's buffer with zeros, so it holds no stale data.
    /// </summary>
    public void ReadScreen(Span<byte> rgba) => rgba.Clear();
}
