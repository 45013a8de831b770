/*
 * Builds a small scene in a real window and checks chosen pixels of its screenshot. The test runs
 * Shoot on a thread of its own; Shoot opens the window, builds the scene, steps it until the tween
 * ends and returns either a picture or an error text. The test looks at the error first and then
 * samples the picture through At. The pixel positions it expects follow from the 320 by 240 window
 * and the sizes and offsets Shoot passes to Place, so both sides must change together.
 */
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using QRCoder;

namespace Corvane.Framework.Tests.UI;

/// <summary>
/// One window frame under the display ./test.sh provides: a QR code, an emoji text and a panel
/// tweened to red, read back from the screenshot.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class ServicesScreenshotTests
{
    private const string QrText = "corvane";

    [WindowFact]
    public void The_window_shows_the_qr_modules_the_emoji_picture_and_the_tweened_panel()
    {
        (DecodedImage Picture, string Error) result = (default, "the window thread did not run");
        // The GL context belongs to the thread that opens the window.
        var thread = new Thread(() => result = Shoot()) { Name = "screenshot" };
        thread.Start();
        // The thread writes result at its end, so result may be read only after the join succeeds.
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the window thread did not finish");
        Assert.True(result.Error.Length == 0, result.Error);
        var p = result.Picture;

        // The QR code: 128 × 128 pixels, its left edge 16 pixels in, centred vertically.
        using var data = QRCodeGenerator.GenerateQrCode(QrText, QRCodeGenerator.ECCLevel.Default);
        // The library's matrix has a blank border of 4 modules on every side, the sprite only 1.
        // For this text the matrix is 29 wide, the code 21 and the sprite 23.
        var core = data.ModuleMatrix.Count - 8;
        var modules = core + 2;
        for (var row = 0; row < modules; row++)
        {
            for (var column = 0; column < modules; column++)
            {
                // Samples the module's centre, away from blended edges: column 0 of 23 gives 16 +
                // 2 = 18.
                var x = 16 + (int)((column + 0.5) * 128 / modules);
                var y = 120 - 64 + (int)((row + 0.5) * 128 / modules);
                // Sprite index 1 is matrix index 4, the first module inside the wider border,
                // hence the + 3.
                var dark = row >= 1 && row <= core && column >= 1 && column <= core && data.ModuleMatrix[row + 3][column + 3];
                var red = At(p, x, y).R;
                Assert.True(dark ? red < 64 : red > 192, $"module {row},{column} reads {red}");
            }
        }
        // The panel, tweened from white to red.
        Assert.Equal(new Color32(255, 0, 0, 255), At(p, 240, 60));
        // The emoji square, drawn green from the atlas, at the label's upper left where the bracket stands.
        Assert.Contains(Enumerable.Range(180, 30).SelectMany(x => Enumerable.Range(160, 30).Select(y => At(p, x, y))),
            c => c.G > 200 && c.R < 60 && c.B < 60);
    }

    /// <summary>
    /// An empty error text means the picture is valid. The world is disposed before the backend it
    /// draws on.
    /// </summary>
    private static (DecodedImage, string) Shoot()
    {
        if (!RaylibWindowBackend.TryOpen(320, 240, "corvane services", out var backend, out var error) || backend is null)
            return (default, "a window could not open (./test.sh starts Xvfb): " + error);
        using (backend)
        {
            using var world = TestWorld.CreateOn(backend);
            var camera = world.CreateObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Color.Black;
            var canvas = world.CreateUiObject("canvas");
            canvas.AddComponent<Canvas>();

            var qr = Place(world, canvas, "qr", new Vector2(128, 128), new Vector2(-80, 0)).AddComponent<Image>();
            qr.Sprite = ZEBFrame_CreateQRCode.createQRCode(QrText);

            var panel = Place(world, canvas, "panel", new Vector2(100, 60), new Vector2(80, 60));
            panel.AddComponent<Image>();
            ZEBFrame_Sway.Init();
            // Channels run from 0 to 255 in this call, while the Image ends at 1, 0, 0, 1.
            var tween = ZEBFrame_Sway.ColorTo(panel.Transform, new Color(255, 0, 0, 255), 0.1f);

            // The emoji table is shared by all instances and the first one loaded stays, so it is
            // dropped before this label and again after the shot.
            EmojiText.ForgetTable();
            var label = Place(world, canvas, "label", new Vector2(120, 40), new Vector2(80, -60)).AddComponent<EmojiText>();
            label.Font = new Font("dejavu", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
            label.FontSize = 24;
            label.Emoji = new TextAsset("emoji", Encoding.UTF8.GetBytes(EmojiTextTests.Table));
            var material = new Material("emoji", world.Shaders.Find("UI/Default"));
            // With a single green pixel as atlas, any cell of the table samples green.
            material.SetTexture(Text.SecondTextureName, new Texture("atlas", 1, 1, [0, 255, 0, 255]));
            label.Material = material;
            label.Content = "[x1]";

            // The cap turns a tween that never completes into a failed colour check instead of a
            // hang.
            for (var i = 0; i < 600 && !tween.IsComplete(); i++) world.Step();
            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            capture.Request();
            world.Step();
            EmojiText.ForgetTable();
            return capture.Picture is { } picture ? (picture, "") : (default, "no screenshot was taken");
        }
    }

    /// <summary>
    /// Offsets count from the canvas centre with y upward: (80, 60) puts the panel's centre at
    /// pixel (240, 60).
    /// </summary>
    private static SceneObject Place(World world, SceneObject canvas, string name, Vector2 size, Vector2 at)
    {
        var obj = world.CreateUiObject(name, canvas.Transform);
        obj.UiRect!.SizeDelta = size;
        obj.UiRect.AnchoredPosition = at;
        return obj;
    }

    // Rows from the top.
    private static Color32 At(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }
}
