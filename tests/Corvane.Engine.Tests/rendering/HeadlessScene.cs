/*
 * Runs a whole world without a window, so a test can place sprites, step a frame and read pixels
 * back. The constructor joins backend, world, camera and capture component; AddSprite fills the
 * world, Frame steps it and returns the captured picture, and At reads one pixel of that picture.
 * The world draws through the backend, so both live until Dispose.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>A world on a small headless backend with a camera showing 1 world unit as 10 pixels.</summary>
internal sealed class HeadlessScene : IDisposable
{
    public const int Width = 100;
    public const int Height = 100;

    public HeadlessScene()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-rendering");
        World = new World(Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        Camera = World.CreateObject("camera").AddComponent<Camera>();
        Camera.BackgroundColor = Color.Black;
        // The size is half the view height: 100 / 20 = 5 units, so 10 units span 100 pixels.
        Camera.OrthographicSize = Height / 20f;
        Capture = World.CreateObject("capture").AddComponent<ScreenCapture>();
    }

    public HeadlessBackend Backend { get; } = new(Width, Height);
    public World World { get; }
    public Camera Camera { get; }
    public ScreenCapture Capture { get; }

    /// <summary>A sprite of one solid colour, <paramref name="units"/> world units square, at a world position.</summary>
    public SpriteRenderer AddSprite(Color32 colour, Vector2 position, float units, int sortingOrder = 0)
    {
        var texture = new Texture("solid", 1, 1, [colour.R, colour.G, colour.B, colour.A]);
        var obj = World.CreateObject("sprite");
        obj.Transform.Position = new Vector3(position, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        // The one-pixel texture at 1 / units pixels per unit spans the wanted size: for 2 units, 1
        // / 0.5 = 2.
        renderer.Sprite = new Sprite("solid", texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1 / units);
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    /// <summary>Steps one frame and returns its picture.</summary>
    public DecodedImage Frame()
    {
        // The request must come before the step that fills Picture.
        Capture.Request();
        World.Step();
        return Capture.Picture!.Value;
    }

    public static Color32 At(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    public void Dispose()
    {
        // The world goes first, because disposing it frees textures held by the backend.
        World.Dispose();
        Backend.Dispose();
    }
}
