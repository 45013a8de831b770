using System.Numerics;
using Corvane.Engine;
using Corvane.HallDriving;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The sample hall, packed from the staging copy the host's build makes (samples/hall and samples/games with the
/// fonts and the demo descriptor set), run headless at 1280 x 720 with frames stepped by the test, and a scripted
/// player that clicks the hall's buttons through the backend's pointer.
/// </summary>
internal sealed class SampleHall : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-e2e-").FullName;
    private readonly string _data;
    private readonly HeadlessBackend _backend = new(Width, Height) { FrameStepSeconds = 1.0 / 30 };
    private readonly ReferenceCheckedBackend _checked;
    private readonly List<string> _log = [];
    private ScreenCapture? _capture;

    /// <param name="dataFolder">The hall's data folder, for a second start that finds what the first one kept; a folder
    /// of its own (removed with it) when null.</param>
    /// <param name="source">The hall source folder to pack; the build's staging copy of the sample hall when null.</param>
    /// <param name="development">A development folder whose Lua the hall runs instead of its bundles' (hot reload on).</param>
    public SampleHall(string server, string? dataFolder = null, string? source = null, string? development = null)
    {
        var package = Path.Combine(_folder, "package");
        BundlePacker.PackHall(source ?? Path.Combine(RepositoryRoot, "src", "host", "obj", "hall-source"), package);
        _data = dataFolder ?? Path.Combine(_folder, "data");
        var user = Path.Combine(_data, "User");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "server.txt"), server);
        var start = new HallStart { PackageFolder = package, DataFolder = _data, DevelopmentFolder = development };
        _checked = new ReferenceCheckedBackend(_backend);
        Assert.True(HallApplication.TryOpen(_checked, start, out var app, out var error), error);
        App = app;
        app.World.Application.LogMessageReceived += (text, _, _) => _log.Add(text);
    }

    public HallApplication App { get; }

    /// <summary>Every frame drawn so far against the reference rasteriser's picture of it: how many, and the first that differed.</summary>
    public (int Frames, string FirstDifference) ReferenceCheck => (_checked.FramesCompared, _checked.FirstDifference);

    public string UserFolder => Path.Combine(_data, "User");

    /// <summary>The hall's data folder, where released and downloaded modules go.</summary>
    public string DataFolder => Path.Combine(_data, "Data");

    public static string RepositoryRoot
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Corvane.slnx"))) folder = folder.Parent;
            return folder?.FullName ?? throw new InvalidOperationException("no Corvane.slnx above " + AppContext.BaseDirectory);
        }
    }

    public object? Lua(string expression) => App.Lua!.DoString("return " + expression)[0];

    public bool LuaTrue(string expression) => App.Lua is not null && LuaManager.isStartOk && Lua(expression) is true;

    /// <summary>Steps frames until the condition holds; the network answers in real time, so each frame waits a moment.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            App.Step();
            Thread.Sleep(5);
        }
        Assert.True(condition(), $"{what}: not within {maxFrames} frames; log:\n{string.Join("\n", _log.TakeLast(40))}");
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) App.Step();
    }

    /// <summary>
    /// Presses and releases the pointer on the middle of the hall's control of that name (a toolkit button, or any
    /// selectable), found where it is drawn; the toolkit's pointer events take it from there.
    /// </summary>
    public void Click(string control) => PressAt(control, 0.5f);

    /// <summary>Presses and releases the pointer on a control at a fraction of its width from the left (a slider's value).</summary>
    public void PressAt(string control, float across)
    {
        var at = Vector2.Zero;
        StepUntil(() => HallControls.TryFindClickable(App, control, across, out at), $"control {control} shown and reachable");
        _backend.MovePointer(at);
        App.Step();
        _backend.SetPointerButton(PointerButton.Primary, true);
        App.Step();
        _backend.SetPointerButton(PointerButton.Primary, false);
        App.Step();
    }

    /// <summary>Types text into the focused input field through the backend's text input, then presses Enter.</summary>
    public void TypeAndEnter(string text)
    {
        _backend.Type(text);
        App.Step();
        _backend.SetKey(Key.Enter, true);
        App.Step();
        _backend.SetKey(Key.Enter, false);
        App.Step();
    }

    /// <summary>Steps frames until the hall's control of that name is shown and takes clicks (a table enables its bets when a round's animation is over).</summary>
    public void WaitForButton(string control) =>
        StepUntil(() => HallControls.TryFindClickable(App, control, 0.5f, out _), $"control {control} shown and reachable");

    /// <summary>Gives the window another size, as a player dragging its edge or going full screen does.</summary>
    public void Resize(int width, int height)
    {
        _backend.Resize(width, height);
        Step(3);
    }

    /// <summary>Turns the mouse wheel (notches, up positive) with the pointer on the middle of the named object.</summary>
    public void Wheel(string name, float notches)
    {
        _backend.MovePointer(Middle(name));
        App.Step();
        _backend.Scroll(new Vector2(0, notches));
        Step(3);
    }

    /// <summary>Presses on the middle of the named object, moves the pointer by (dx, dy) screen pixels (y up) in steps, and lets go.</summary>
    public void Drag(string name, float dx, float dy)
    {
        var from = Middle(name);
        _backend.MovePointer(from);
        App.Step();
        _backend.SetPointerButton(PointerButton.Primary, true);
        App.Step();
        for (var i = 1; i <= 8; i++)
        {
            _backend.MovePointer(from + new Vector2(dx, dy) * (i / 8f));
            App.Step();
        }
        _backend.SetPointerButton(PointerButton.Primary, false);
        Step(3);
    }

    // The screen point (y up) at the middle of the first shown object of that name.
    private Vector2 Middle(string name)
    {
        var scenes = App.World.Scenes;
        foreach (var root in scenes.ActiveScene.Roots.Concat(scenes.PersistentScene.Roots))
        {
            if (Find(root.Transform, name) is not { UiRect: { } rect }) continue;
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        }
        throw new InvalidOperationException("no shown object " + name);
    }

    private static SceneObject? Find(Transform transform, string name)
    {
        if (!transform.SceneObject.ActiveInHierarchy) return null;
        if (transform.SceneObject.Name == name) return transform.SceneObject;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (Find(transform.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Whether the hall last asked the window for full screen.</summary>
    public bool FullScreen => _backend.AppliedSettings?.FullScreen == true;

    /// <summary>Presses and releases a key.</summary>
    public void Tap(Key key)
    {
        _backend.SetKey(key, true);
        App.Step();
        _backend.SetKey(key, false);
        App.Step();
    }

    /// <summary>Presses and releases the back key (Escape).</summary>
    public void Back()
    {
        _backend.SetKey(Key.Escape, true);
        App.Step();
        _backend.SetKey(Key.Escape, false);
        App.Step();
    }

    /// <summary>The next drawn frame's pixels.</summary>
    public DecodedImage Screenshot(string file)
    {
        if (_capture == null)
        {
            var holder = App.World.CreateObject("Screenshot");
            _capture = holder.AddComponent<ScreenCapture>();
            App.Step();
        }
        _capture.Request();
        App.Step();
        var picture = _capture.Picture ?? throw new InvalidOperationException("no frame was captured");
        var folder = Environment.GetEnvironmentVariable("CORVANE_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            Assert.True(_capture.TryWritePng(Path.Combine(folder, file), out var error), error);
        }
        return picture;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // the hall's connection tag (hall/net.lua) outlives the hall in this process; the next hall starts it again
        IO.ZEBFrame_Launcher.Stop("hall");
        App.Dispose();
        _backend.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
