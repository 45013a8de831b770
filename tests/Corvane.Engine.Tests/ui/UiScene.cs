using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>
/// A headless world 200 pixels square with one screen canvas, a stepped clock moving 1/60 s a frame,
/// and the pointer driven through the backend, as a user's mouse would be.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public const int Size = 200;
    public const double FrameSeconds = 1 / 60.0;

    public UiScene()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-ui");
        Backend.FrameStepSeconds = FrameSeconds;
        World = new World(Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        World.Application.LogMessageReceived += (text, _, severity) => Logs.Add((severity, text));
        Canvas = World.CreateUiObject("canvas");
        Canvas.AddComponent<Canvas>();
        Capture = World.CreateObject("capture").AddComponent<ScreenCapture>();
        World.Step();
    }

    public HeadlessBackend Backend { get; } = new(Size, Size);
    public World World { get; }
    public SceneObject Canvas { get; }
    public ScreenCapture Capture { get; }
    public List<(LogSeverity Severity, string Text)> Logs { get; } = [];

    /// <summary>A UI object with a plain image, its rectangle placed by its centre (pixels from the bottom left).</summary>
    public Image AddImage(string name, Vector2 centre, Vector2 size, Transform? parent = null, Color? colour = null)
    {
        var obj = World.CreateUiObject(name, parent ?? Canvas.Transform);
        var rect = obj.UiRect!;
        if (parent is null)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = centre;
        }
        else
        {
            rect.LocalPosition = new Vector3(centre, 0);
        }
        rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Color = colour ?? Color.White;
        return image;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new() =>
        AddImage(name, centre, size, parent).SceneObject.AddComponent<T>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step();
    }

    public void MoveTo(float x, float y)
    {
        Backend.MovePointer(new Vector2(x, y));
        Step();
    }

    public void Press()
    {
        Backend.SetPointerButton(PointerButton.Primary, true);
        Step();
    }

    public void Release()
    {
        Backend.SetPointerButton(PointerButton.Primary, false);
        Step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>Presses at one point, moves to another in even steps, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        MoveTo(from.X, from.Y);
        Press();
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(at.X, at.Y);
        }
        if (release)
            Release();
    }

    public void Type(string text)
    {
        Backend.Type(text);
        Step();
    }

    public void Tap(Key key)
    {
        Backend.SetKey(key, true);
        Step();
        Backend.SetKey(key, false);
        Step();
    }

    /// <summary>Steps one frame and returns its picture.</summary>
    public DecodedImage Frame()
    {
        Capture.Request();
        World.Step();
        return Capture.Picture!.Value;
    }

    /// <summary>The pixel at (x, y) counted from the bottom left, as the pointer counts.</summary>
    public static Color32 At(DecodedImage image, int x, int y) => HeadlessScene.At(image, x, image.Height - 1 - y);

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
    }
}
