// PLATFORM: any; no display, no GPU, no audio device.
// LIMITATIONS: draws into memory through the software device (nearest sampling, straight alpha);
//   orientation, auto-rotation, sleep and full screen are kept as state but change nothing.
// CONFIGURATION: screen size and clock from the constructor; FrameStepSeconds advances a stepped
//   clock once per presented frame (0, the default, leaves the clock to the caller).
// DEPENDENCIES: Raylib-cs for CPU decoding only (images, sounds, glyphs); no window is opened.
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// The backend for tests and tools: the same frame loop with no window. Input comes from the
/// methods below and reaches the snapshot at the next <see cref="BeginFrame"/>; what a frame draws
/// can be read back with <see cref="TryReadScreen"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly SoftwareRenderDevice _device;
    private readonly SceneRenderer _renderer;
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttons = new bool[InputSnapshot.PointerButtonCount];
    private readonly List<char> _typed = [];
    private Vector2 _pointer;
    private Vector2 _scroll;

    public HeadlessBackend(int width = 1280, int height = 720, IClock? clock = null)
    {
        RaylibTraceLog.Install();
        _device = new SoftwareRenderDevice(width, height);
        _renderer = new SceneRenderer(_device, RaylibGlyphRasterizer.Instance);
        Clock = clock ?? new SteppedClock();
    }

    public string Name => "headless";

    public IClock Clock { get; }

    /// <summary>Seconds a stepped clock moves at each <see cref="Present"/>. The default is 0.</summary>
    public double FrameStepSeconds { get; set; }

    public int ScreenWidth => _device.ScreenWidth;

    public int ScreenHeight => _device.ScreenHeight;

    public bool ShouldClose { get; private set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimised { get; set; }

    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>The settings last applied by the engine.</summary>
    public ScreenSettings? AppliedSettings { get; private set; }

    /// <summary>The draw statistics of the last rendered frame.</summary>
    public RenderStats LastRender => _renderer.LastStats;

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void SetPointerButton(PointerButton button, bool held) => _buttons[(int)button] = held;

    /// <summary>Moves the pointer, in screen pixels with the origin at the bottom left.</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Acts as the user closing the window.</summary>
    public void Close() => ShouldClose = true;

    public void BeginFrame(InputSnapshot input)
    {
        _keys.AsSpan().CopyTo(input.Keys);
        _buttons.AsSpan().CopyTo(input.PointerButtons);
        input.PointerPosition = _pointer;
        input.ScrollDelta = _scroll;
        input.DeviceOrientation = DeviceOrientation;
        foreach (var c in _typed)
            input.AddTypedChar(c);
        _typed.Clear();
        _scroll = Vector2.Zero;
    }

    public void ApplyScreen(ScreenSettings settings) => AppliedSettings = settings;

    public void Render(World world) => _renderer.Render(world);

    public void Present()
    {
        if (FrameStepSeconds > 0 && Clock is SteppedClock stepped)
            stepped.Advance(FrameStepSeconds);
    }

    public bool TryReadScreen(out DecodedImage image)
    {
        var rgba = new byte[ScreenWidth * ScreenHeight * 4];
        _device.ReadScreen(rgba);
        image = new DecodedImage(ScreenWidth, ScreenHeight, rgba);
        return true;
    }

    public bool TryDecodeImage(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error) =>
        RaylibImageCodec.TryDecode(encoded, extension, out image, out error);

    public bool TryDecodeAudio(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error) =>
        RaylibAudioCodec.TryDecode(encoded, extension, out audio, out error);

    public bool TryRasterizeGlyph(byte[] fontFile, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error) =>
        RaylibGlyphRasterizer.TryRasterize(fontFile, pixelSize, codepoint, out glyph, out error);

    public void Dispose() => _renderer.Dispose();
}
