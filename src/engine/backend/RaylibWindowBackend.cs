// PLATFORM: desktop (Linux X11/Wayland through GLFW, Windows, macOS) with OpenGL 3.3; under Xvfb with Mesa.
// LIMITATIONS: one window per process (raylib keeps global state), used from the thread that opened it;
//   screen orientation, auto-rotation and never-sleep do not exist on a desktop and log once;
//   Escape is the back key, so it never closes the window (the close button does).
// CONFIGURATION: window size and title from TryOpen; ScreenSettings.TargetFrameRate paces Present by
//   sleeping to the next frame (0 or less: drawn frames as fast as possible, and a frame that drew
//   nothing waits one 60 Hz interval, so an idle window never spins); ScreenSettings.FullScreen
//   toggles full screen.
// DEPENDENCIES: Raylib-cs (window, input, timing); RaylibRenderDevice draws, RaylibAudioDevice plays,
//   RaylibCodecs decodes; X11RawButtons (libX11, libXi) sees pointer taps shorter than a frame;
//   MesaThreads keeps Mesa's software rasteriser on one thread unless LP_NUM_THREADS is set;
//   X11Exposure (libX11) tells when an uncovered part of the window needs drawing again.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>The window backend: one raylib window, its input, and drawing through the raylib batch.</summary>
public sealed class RaylibWindowBackend : IBackend
{
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();
    private static readonly int[] s_keyOf = BuildReverseKeyMap();
    private static bool s_open;
    private const double IdleFrameSeconds = 1.0 / 60;

    private readonly RaylibRenderDevice _device = new();
    private readonly PressLatch[] _keyLatches = new PressLatch[InputSnapshot.KeyCount];
    private readonly bool[] _keyTapped = new bool[InputSnapshot.KeyCount];
    private readonly PressLatch[] _buttonLatches = new PressLatch[InputSnapshot.PointerButtonCount];
    private X11RawButtons? _rawButtons;
    private X11Exposure? _exposure;
    private RaylibAudioDevice? _audio;
    private ScreenSettings? _applied;
    private readonly FramePacer _pacer = new();
    private double _frameSeconds;
    private bool _disposed;

    private RaylibWindowBackend() { }

    /// <summary>Opens the window; false, with the reason, when there is no display or no OpenGL.</summary>
    public static bool TryOpen(int width, int height, string title, out RaylibWindowBackend? backend, out string error)
    {
        backend = null;
        if (s_open)
        {
            error = "a window is already open in this process";
            return false;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display: set DISPLAY or start Xvfb";
            return false;
        }
        RaylibTraceLog.Install();
        MesaThreads.UseOneRasteriserThread();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no OpenGL 3.3 context?)";
            return false;
        }
        s_open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        backend = new RaylibWindowBackend { _rawButtons = X11RawButtons.TryOpen(), _exposure = X11Exposure.TryOpen() };
        error = "";
        return true;
    }

    public string Name => "window";

    public IClock Clock { get; } = new SystemClock();

    public IRenderDevice Device => _device;

    public MediaCodecs Codecs => RaylibCodecs.Shared;

    /// <summary>The sound device, opened on first use.</summary>
    public IAudioDevice Audio => _audio ??= RaylibAudioDevice.Open();

    public bool ShouldClose => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimised => Raylib.IsWindowMinimized();

    public bool PictureLost { get; private set; }

    // Input events were polled by the previous frame's present (raylib polls in EndDrawing). raylib keeps the
    // state at the end of a poll, so a press and its release inside one poll (a quick tap) leave no state;
    // the latches report them on two frames: keys from raylib's queue of pressed keys, pointer buttons from
    // the X server's raw events where there are any.
    public void BeginFrame(InputSnapshot input)
    {
        PictureLost = _exposure?.TakeExposed() == true;
        Array.Clear(_keyTapped);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)s_keyOf.Length && s_keyOf[code] != 0)
                _keyTapped[s_keyOf[code]] = true;
        }
        for (var key = 1; key < s_keys.Length; key++)
        {
            var held = Raylib.IsKeyDown(s_keys[key]);
            input.Keys[key] = _keyLatches[key].Next(held, _keyTapped[key] && !held, reheld: false);
        }
        Span<X11RawButtons.Pairs> pairs = stackalloc X11RawButtons.Pairs[4];
        _rawButtons?.Drain(pairs);
        // Raw events come from wherever the pointer is; only those over this window count.
        if (!Raylib.IsCursorOnScreen())
            pairs.Clear();
        Button(input, PointerButton.Primary, MouseButton.Left, pairs[1]);
        Button(input, PointerButton.Middle, MouseButton.Middle, pairs[2]);
        Button(input, PointerButton.Secondary, MouseButton.Right, pairs[3]);
        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(mouse.X, _device.ScreenHeight - mouse.Y);
        input.ScrollDelta = Raylib.GetMouseWheelMoveV();
        input.DeviceOrientation = _device.ScreenWidth >= _device.ScreenHeight ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out var rune))
                continue;
            var length = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < length; i++)
                input.AddTypedChar(utf16[i]);
        }
    }

    private void Button(InputSnapshot input, PointerButton button, MouseButton raylibButton, X11RawButtons.Pairs pairs) =>
        input.PointerButtons[(int)button] = _buttonLatches[(int)button].Next(Raylib.IsMouseButtonDown(raylibButton), pairs.Tapped, pairs.Reheld);

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported)
    {
        var previous = _applied;
        _applied = settings;
        _frameSeconds = settings.TargetFrameRate > 0 ? 1.0 / settings.TargetFrameRate : 0;
        if (settings.FullScreen != Raylib.IsWindowFullscreen())
            Raylib.ToggleFullscreen();
        if (settings.NeverSleep)
            unsupported.Report("Screen.NeverSleep");
        if (previous is { } before && before.Orientation != settings.Orientation)
            unsupported.Report("Screen.Orientation");
    }

    public void AttachLog(Application log) => RaylibTraceLog.Attach(log);

    public void DetachLog(Application log) => RaylibTraceLog.Detach(log);

    // A frame that drew nothing is not swapped in: the window keeps showing the last one, and only input is polled.
    public void Present(bool drawn) => Present(drawn, loading: false);

    // An idle frame (nothing drawn, nothing loading) waits at least 1/60 s, so an unpaced idle hall does not spin.
    public void Present(bool drawn, bool loading)
    {
        if (drawn || _device.FrameOpen)
            _device.EndFrame();
        else
            Raylib.PollInputEvents();
        // raylib's own pacing stays off: it ends each wait spinning
        _pacer.Wait(drawn || loading ? _frameSeconds : Math.Max(_frameSeconds, IdleFrameSeconds));
    }


    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _device.AbandonFrame();
        _audio?.Dispose();
        _rawButtons?.Dispose();
        _exposure?.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }

    // raylib's key codes back to ours (0 for codes we do not name).
    private static int[] BuildReverseKeyMap()
    {
        var map = new int[s_keys.Max(k => (int)k) + 1];
        for (var key = 1; key < s_keys.Length; key++)
            map[(int)s_keys[key]] = key;
        return map;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputSnapshot.KeyCount];
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
                continue;
            var name = key.ToString();
            name = name switch
            {
                "Equals" => "Equal",
                _ when name.StartsWith("Digit", StringComparison.Ordinal) =>
                    ((string[])["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"])[name[5] - '0'],
                _ => name,
            };
            map[(int)key] = Enum.Parse<KeyboardKey>(name);
        }
        return map;
    }
}
