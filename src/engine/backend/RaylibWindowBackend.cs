// PLATFORM: desktop (Linux X11/Wayland through GLFW, Windows, macOS) with OpenGL 3.3; under Xvfb with Mesa.
// LIMITATIONS: one window per process (raylib keeps global state), used from the thread that opened it;
//   screen orientation, auto-rotation and never-sleep do not exist on a desktop and log once;
//   Escape is the back key, so it never closes the window (the close button does).
// CONFIGURATION: window size and title from TryOpen; ScreenSettings.TargetFrameRate paces Present
//   (0 or less: as fast as possible); ScreenSettings.FullScreen toggles full screen.
// DEPENDENCIES: Raylib-cs (window, input, timing); RaylibRenderDevice draws, RaylibAudioDevice plays,
//   RaylibCodecs decodes.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>The window backend: one raylib window, its input, and drawing through the raylib batch.</summary>
public sealed class RaylibWindowBackend : IBackend
{
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();
    private static bool s_open;

    private readonly RaylibRenderDevice _device = new();
    private RaylibAudioDevice? _audio;
    private ScreenSettings? _applied;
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
        backend = new RaylibWindowBackend();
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

    // Input events were polled by the previous frame's present (raylib polls in EndDrawing).
    public void BeginFrame(InputSnapshot input)
    {
        for (var key = 1; key < s_keys.Length; key++)
            input.Keys[key] = Raylib.IsKeyDown(s_keys[key]);
        input.PointerButtons[(int)PointerButton.Primary] = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerButtons[(int)PointerButton.Secondary] = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.PointerButtons[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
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

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported)
    {
        var previous = _applied;
        _applied = settings;
        if (previous?.TargetFrameRate != settings.TargetFrameRate)
            Raylib.SetTargetFPS(Math.Max(settings.TargetFrameRate, 0));
        if (settings.FullScreen != Raylib.IsWindowFullscreen())
            Raylib.ToggleFullscreen();
        if (settings.NeverSleep)
            unsupported.Report("Screen.NeverSleep");
        if (previous is { } before && before.Orientation != settings.Orientation)
            unsupported.Report("Screen.Orientation");
    }

    public void Present() => _device.EndFrame();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _device.AbandonFrame();
        _audio?.Dispose();
        Raylib.CloseWindow();
        s_open = false;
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
