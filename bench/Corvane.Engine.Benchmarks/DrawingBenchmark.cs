/*
 * Measures one window frame of many sprites and optional labels, drawn either by the engine or by
 * direct raylib calls. Setup opens one window, picks sprite and label positions once from a seeded
 * generator, then builds the same picture twice: as scene objects for the engine and as raw
 * textures and fonts for raylib. The engine benchmark steps the world, while the two raylib
 * benchmarks share one drawing routine and differ only in the order of the sprite array. A change
 * to sizes, positions or label texts has to reach both builds, or the figures stop being
 * comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using EngineColor = Corvane.Engine.Color;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// A frame of many 32-pixel sprites of four textures, with or without 500 labels of 12 characters
/// (half Latin, half Chinese), in the window backend, drawn through the engine (scene objects,
/// sprite renderers, a canvas with text) against the same draws issued straight to raylib: in the scene's order
/// (a texture switch at almost every sprite) and sorted by texture (the fastest raylib can do).
/// Needs a display: run under Xvfb as docs/PERFORMANCE.md shows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class DrawingBenchmark
{
    private const int TextureCount = 4;
    private const int SpritePixels = 32;
    private const int FontSize = 20;
    private const string LatinLabel = "Hello, table";
    private const string ChineseLabel = "欢迎来到游戏大厅今天好运";

    private RaylibWindowBackend _window = null!;
    private World _world = null!;
    /// <summary>
    /// The index into this array is the texture number held in the sprite tuples, so its order must
    /// match that of the pictures.
    /// </summary>
    private Texture2D[] _rawTextures = [];
    private Raylib_cs.Font _rawLatin;
    private Raylib_cs.Font _rawChinese;
    /// <summary>
    /// Positions are sprite centres in window pixels, with y growing downwards.
    /// </summary>
    private (int Texture, Vector2 Position)[] _sprites = [];
    private (int Texture, Vector2 Position)[] _spritesByTexture = [];
    /// <summary>
    /// Top left corners of the labels in window pixels, y downwards; empty when the label count is
    /// 0, which makes both label loops do nothing.
    /// </summary>
    private Vector2[] _labels = [];

    [Params(10_000, 20_000)]
    public int Sprites;

    [Params(0, 500)]
    public int Labels;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because raylib can load textures and fonts only once its graphics
        // context exists.
        if (!RaylibWindowBackend.TryOpen(1280, 720, "drawing benchmark", out var window, out var error))
            throw new InvalidOperationException(error);
        _window = window!;
        // The fixed seed gives each run the same scene, and because sprites are drawn from it
        // before labels, the label count doesn't alter the sprites.
        var random = new Random(1);
        // Centres stay at least 16 pixels, half a sprite, inside the 1280 x 720 window, so no
        // sprite is clipped: x runs from 16 to 1263 and y from 16 to 703.
        _sprites = Enumerable.Range(0, Sprites)
            .Select(_ => (random.Next(TextureCount), new Vector2(random.Next(16, 1264), random.Next(16, 704))))
            .ToArray();
        // Holds the same sprites as the scene order, so only the number of texture switches
        // differs; OrderBy is stable, which keeps the scene order within each texture.
        _spritesByTexture = _sprites.OrderBy(s => s.Texture).ToArray();
        _labels = Enumerable.Range(0, Labels).Select(_ => new Vector2(random.Next(0, 1100), random.Next(0, 690))).ToArray();
        var latinFile = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var chineseFile = File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var pictures = Enumerable.Range(0, TextureCount).Select(Picture).ToArray();

        SetUpEngine(pictures, latinFile, chineseFile);
        SetUpRaw(pictures, latinFile, chineseFile);
    }

    [Benchmark(Baseline = true, Description = "raylib, sorted by texture")]
    public void RawSortedByTexture() => DrawRaw(_spritesByTexture);

    [Benchmark(Description = "raylib, scene order")]
    public void RawSceneOrder() => DrawRaw(_sprites);

    [Benchmark(Description = "engine")]
    public void Engine() => _world.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        foreach (var texture in _rawTextures)
            Raylib.UnloadTexture(texture);
        Raylib.UnloadFont(_rawLatin);
        Raylib.UnloadFont(_rawChinese);
        _window.Dispose();
    }

    private void SetUpEngine(byte[][] pictures, byte[] latinFile, byte[] chineseFile)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench");
        _world = new World(_window, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        // the scene never changes: without this every frame after the first would be left undrawn
        _world.Renderer.SkipsUnchangedFrames = false;
        var camera = _world.CreateObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 3.6f; // 100 pixels per unit on a 720-pixel screen
        var sprites = pictures
            .Select((rgba, i) => Sprite.Whole(new Texture($"t{i}", SpritePixels, SpritePixels, rgba)))
            .ToArray();
        foreach (var (texture, position) in _sprites)
        {
            var obj = _world.CreateObject("sprite");
            obj.AddComponent<SpriteRenderer>().Sprite = sprites[texture];
            // Window y grows downwards and the engine's screen y upwards, hence the flip: a centre
            // at y = 50 is passed as 670. The camera size must be set before this conversion.
            obj.Transform.Position = camera.ScreenToWorldPoint(new Vector3(position.X, 720 - position.Y, 0));
        }
        var canvas = _world.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var latin = new Font("latin", latinFile);
        var chinese = new Font("chinese", chineseFile);
        for (var i = 0; i < _labels.Length; i++)
        {
            var obj = _world.CreateUiObject("label", canvas.Transform);
            var rect = obj.UiRect!;
            // Anchor and pivot both sit at the top left, so the offset below is measured from the
            // canvas corner; a label at (300, 200) gets (300, -200), matching the corner raylib is
            // given.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(260, FontSize);
            rect.AnchoredPosition = new Vector2(_labels[i].X, -_labels[i].Y);
            var text = obj.AddComponent<Text>();
            // Even labels are Latin and odd ones Chinese; the raylib loop uses the same parity, so
            // both sides draw the same text at the same place.
            text.Font = i % 2 == 0 ? latin : chinese;
            text.FontSize = FontSize;
            text.Content = i % 2 == 0 ? LatinLabel : ChineseLabel;
            text.Color = EngineColor.White;
        }
        _world.Step(); // uploads textures and rasterises every character once
    }

    private unsafe void SetUpRaw(byte[][] pictures, byte[] latinFile, byte[] chineseFile)
    {
        _rawTextures = pictures.Select(rgba =>
        {
            // The array is pinned only while raylib uploads it to the graphics card. The pixels
            // belong to managed memory, so the image itself must not be passed to raylib for
            // unloading.
            fixed (byte* data = rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = SpritePixels, Height = SpritePixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }).ToArray();
        _rawLatin = LoadFont(latinFile, LatinLabel);
        _rawChinese = LoadFont(chineseFile, ChineseLabel);
    }

    private static Raylib_cs.Font LoadFont(byte[] file, string characters)
    {
        // Only the characters of the label are rasterised, each once: "Hello, table" has 12
        // characters but 9 distinct code points. A label text with other characters needs its font
        // loaded from that text.
        var codepoints = characters.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        return Raylib.LoadFontFromMemory(".ttf", file, FontSize, codepoints, codepoints.Length);
    }

    private void DrawRaw((int Texture, Vector2 Position)[] sprites)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(49, 77, 121, 255));
        var source = new Rectangle(0, 0, SpritePixels, SpritePixels);
        // The origin at the sprite's middle makes the position its centre: a sprite at (100, 50)
        // covers x 84 to 116 and y 34 to 66.
        var origin = new Vector2(SpritePixels / 2f, SpritePixels / 2f);
        // raylib batches consecutive quads of one texture and starts a new draw when the texture
        // changes, so the order of the array decides the cost here.
        foreach (var (texture, position) in sprites)
            Raylib.DrawTexturePro(_rawTextures[texture], source, new Rectangle(position.X, position.Y, SpritePixels, SpritePixels), origin, 0, Raylib_cs.Color.White);
        // Labels come after all the sprites, so the text lies on top.
        for (var i = 0; i < _labels.Length; i++)
        {
            if (i % 2 == 0)
                Raylib.DrawTextEx(_rawLatin, LatinLabel, _labels[i], FontSize, 0, Raylib_cs.Color.White);
            else
                Raylib.DrawTextEx(_rawChinese, ChineseLabel, _labels[i], FontSize, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }

    // Four distinct pictures with transparent corners, so blending is part of the cost.
    private static byte[] Picture(int index)
    {
        var rgba = new byte[SpritePixels * SpritePixels * 4];
        for (var y = 0; y < SpritePixels; y++)
        {
            for (var x = 0; x < SpritePixels; x++)
            {
                var i = (y * SpritePixels + x) * 4;
                // A circle of radius 16 around (16, 16): the corner (0, 0) gives 512, which is not
                // below 256, and becomes transparent.
                var inside = (x - 16) * (x - 16) + (y - 16) * (y - 16) < 16 * 16;
                // The colours fit a byte for the four indexes in use: index 3 gives red 220 and
                // green 105, and blue reaches 248 at x = 31. Index 4 would wrap red, as 280
                // doesn't fit.
                rgba[i] = (byte)(60 * index + 40);
                rgba[i + 1] = (byte)(255 - 50 * index);
                rgba[i + 2] = (byte)(x * 8);
                rgba[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        return rgba;
    }
}
