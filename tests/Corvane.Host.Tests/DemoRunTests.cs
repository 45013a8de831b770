/*
 * Starts the built executable as a child process and judges it from outside, by its exit code, its
 * captured text and the pixels of the PNG it saves. The scene test decodes that file to RGBA
 * bytes, then probes single points through Pixel and Near and counts matching pixels in rectangles
 * through Count. xUnit creates a new instance for each test case, so every case works in its own
 * temporary folder, which Dispose removes.
 */
using Corvane.Engine;

namespace Corvane.Host.Tests;

/// <summary>
/// Runs the real executable on the demo package, in the window (the display ./test.sh provides) and
/// headless, and checks the screenshot where each part of the scene must be.
/// </summary>
public sealed class DemoRunTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-host-").FullName;

    [Theory]
    [WindowInlineData(false)]
    [InlineData(true)]
    public void Run_DemoScene_ScreenshotShowsImagesTextAndTheMovingSprite(bool headless)
    {
        var screenshot = Path.Combine(_folder, "shot.png");
        // The cast is needed: a spread gives its operand no target type, and two bare collection
        // expressions have no type of their own.
        var (exitCode, output) = RunCorvane(
            ["run", .. headless ? (string[])["--headless"] : [], "--frames", "20", "--screenshot", screenshot, "--data", Path.Combine(_folder, "data")]);

        Assert.True(exitCode == 0, $"corvane exited with {exitCode}:\n{output}");
        Assert.True(RaylibImageCodec.Instance.TryDecode(File.ReadAllBytes(screenshot), ".png", out var shot, out var error), error);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        Assert.True(Near(Pixel(shot, 1100, 400), 0x0D, 0x5A, 0x33), "table background");
        Assert.True(Near(Pixel(shot, 430, 130), 0x1A, 0x26, 0x66), "panel, a plain-colour image");
        Assert.True(Near(Pixel(shot, 1212, 68), 180, 20, 40), "chip, a sprite image");
        Assert.True(Near(Pixel(shot, 340, 360), 200, 20, 30), "card, a world sprite");
        Assert.True(Count(shot, 20, 20, 440, 140, p => p.R > 200 && p.G > 160 && p.B < 90) > 300, "yellow Latin title in the panel");
        Assert.True(Count(shot, 300, 620, 980, 700, p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "white Chinese text at the bottom");
        Assert.Equal(0, Count(shot, 0, 620, 300, 700, p => p.R > 200 && p.G > 200 && p.B > 200)); // ... centred, not at the left
        Assert.True(Count(shot, 640, 150, 1060, 570, p => Near(p, 240, 230, 200)) > 2000, "the dice, wherever it is on its orbit");
    }

    [Fact]
    public void Run_ScreenshotWithoutFrames_FailsWithReason()
    {
        var (exitCode, output) = RunCorvane(["run", "--headless", "--screenshot", Path.Combine(_folder, "x.png")]);

        Assert.NotEqual(0, exitCode);
        Assert.Contains("--screenshot needs --frames", output);
    }

    [Fact]
    public void Run_MissingScene_FailsWithTheEngineReason()
    {
        var (exitCode, output) = RunCorvane(["run", "--headless", "--frames", "1", "--data", Path.Combine(_folder, "data"), "nowhere"]);

        Assert.Equal(1, exitCode);
        Assert.Contains("Cannot load scene 'nowhere'", output);
    }

    private static (int ExitCode, string Output) RunCorvane(string[] arguments)
    {
        var (exitCode, output, errors) = CorvaneProcess.Run(arguments, RunLimit);
        return (exitCode, output + errors);
    }

    private static Color32 Pixel(DecodedImage image, int x, int y)
    {
        // Four bytes per pixel, rows from the top with no padding: in a 1280 wide image the point
        // (430, 130) starts at byte (130 * 1280 + 430) * 4 = 667320.
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// Each channel may be off by 8 either way, so an expected 0x0D (13) accepts 5 to 21. Alpha is
    /// not compared.
    /// </summary>
    private static bool Near(Color32 pixel, int r, int g, int b) =>
        Math.Abs(pixel.R - r) <= 8 && Math.Abs(pixel.G - g) <= 8 && Math.Abs(pixel.B - b) <= 8;

    /// <summary>
    /// Counts from x0, y0 up to but not including x1, y1. The rectangle must lie inside the image:
    /// an x past the right edge would read pixels of the next row instead of failing.
    /// </summary>
    private static int Count(DecodedImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
                if (match(Pixel(image, x, y))) count++;
        }

        return count;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
