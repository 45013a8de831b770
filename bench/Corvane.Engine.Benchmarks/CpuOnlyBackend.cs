namespace Corvane.Engine.Benchmarks;

/// <summary>
/// The headless backend with a device that takes the quads and draws nothing, so a benchmark
/// measures the engine's own frame (callbacks, layout, events, draw-list building) at full screen
/// size without the software rasteriser's pixel work.
/// </summary>
internal sealed class CpuOnlyBackend(int width, int height, IClock clock) : IBackend
{
    private readonly HeadlessBackend _input = new(width, height, clock);
    private readonly CountingDevice _device = new(width, height);

    public string Name => "cpu-only";
    public IClock Clock => _input.Clock;
    public IRenderDevice Device => _device;
    public MediaCodecs Codecs => _input.Codecs;
    public IAudioDevice Audio => _input.Audio;
    public bool ShouldClose => false;
    public bool IsFocused => true;
    public bool IsMinimised => false;
    public HeadlessBackend Input => _input;

    /// <summary>Quads handed to the device in the last frame.</summary>
    public int LastFrameQuads => _device.LastFrameQuads;

    public void BeginFrame(InputSnapshot input) => _input.BeginFrame(input);
    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) { }

    public void Present(bool drawn) => _device.EndFrame();
    public void AttachLog(Application log) => _input.AttachLog(log);
    public void DetachLog(Application log) => _input.DetachLog(log);

    public void Dispose() => _input.Dispose();

    private sealed class CountingDevice(int width, int height) : IRenderDevice
    {
        private int _next;
        private int _quads;

        public int LastFrameQuads { get; private set; }
        public int ScreenWidth => width;
        public int ScreenHeight => height;
        public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => ++_next;
        public void UpdateTexture(int texture, int x, int y, int w, int h, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(int texture) { }
        public void Clear(Color32 colour) { }
        public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) => _quads += quads.Length;
        public void ReadScreen(Span<byte> rgba) { }

        public void EndFrame()
        {
            LastFrameQuads = _quads;
            _quads = 0;
        }
    }
}
