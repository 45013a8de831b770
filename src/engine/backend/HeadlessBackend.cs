// PLATFORM: any; no display, no GPU, no sound device (sound is mixed into memory).
// LIMITATIONS: draws into memory through the software device (nearest sampling, straight alpha);
//   orientation, auto-rotation, sleep and full screen are kept as state but change nothing.
// CONFIGURATION: screen size and clock from the constructor; Resize changes the size as a window resize
//   would; FrameStepSeconds advances a stepped clock once per presented frame (0, the default, leaves the
//   clock to the caller).
// DEPENDENCIES: Raylib-cs for CPU decoding only (RaylibCodecs); no window is opened.
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// The backend for tests and tools: the same frame loop with no window. Input comes from the
/// methods below and reaches the snapshot at the next <see cref="BeginFrame"/>; what a frame draws
/// stays in the software device's frame buffer, where it can be read back.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly SoftwareRenderDevice _device;
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttons = new bool[InputSnapshot.PointerButtonCount];
    private readonly List<char> _typed = [];
    private Vector2 _pointer;
    private Vector2 _scroll;

    public HeadlessBackend(int width = 1280, int height = 720, IClock? clock = null)
    {
        RaylibTraceLog.Install();
        _device = new SoftwareRenderDevice(width, height);
        Clock = clock ?? new SteppedClock();
        Audio = new HeadlessAudioDevice(Clock);
    }

    /// <summary>Mixed sound lands here; turn on its recording to read it.</summary>
    public HeadlessAudioDevice Audio { get; }

    IAudioDevice IBackend.Audio => Audio;

    public string Name => "headless";

    public IClock Clock { get; }

    /// <summary>Seconds a stepped clock moves at each <see cref="Present"/>, drawn or not. The default is 0.</summary>
    public double FrameStepSeconds { get; set; }

    public IRenderDevice Device => _device;

    public MediaCodecs Codecs => RaylibCodecs.Shared;

    public bool ShouldClose { get; private set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimised { get; set; }

    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>The settings last applied by the engine.</summary>
    public ScreenSettings? AppliedSettings { get; private set; }

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void SetPointerButton(PointerButton button, bool held) => _buttons[(int)button] = held;

    /// <summary>Moves the pointer, in screen pixels with the origin at the bottom left.</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Acts as the user resizing the window: the world reads the new size at the next frame.</summary>
    public void Resize(int width, int height) => _device.Resize(width, height);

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

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => AppliedSettings = settings;

    public void AttachLog(Application log) => RaylibTraceLog.Attach(log);

    public void DetachLog(Application log) => RaylibTraceLog.Detach(log);

    public void Present(bool drawn)
    {
        if (FrameStepSeconds > 0 && Clock is SteppedClock stepped)
            stepped.Advance(FrameStepSeconds);
    }

    public void Dispose() { }
}
