using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>A camera drawn through a screen effect in the window (under Xvfb): the shader's pass and its named floats show in the pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenEffectWindowTests(WindowThread window)
{
    // Shifts the image sideways by a wave and swaps red and blue, so that both the pass and its floats are visible.
    private const string Wave = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Frequency;
        uniform float _Amplitude;
        uniform float _Speed;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            uv.x += sin(uv.y * _Frequency + _Time * _Speed) * _Amplitude;
            vec4 c = texture(texture0, uv);
            finalColor = vec4(c.b, c.g, c.r, 1.0);
        }
        """;

    private static readonly (byte R, byte G, byte B) Red = (255, 0, 0), Blue = (0, 0, 255);

    // The scene: a red background, its left half covered by a white sprite. Sampled at 40% of the
    // width and the middle row, where a wave of amplitude 0.3 (sin(pi/4) of it) reaches the red half.
    [WindowTheory]
    [InlineData(false, 0f, 255, 255, 255)]  // no effect: the white sprite
    [InlineData(true, 0f, 255, 255, 255)]   // the pass without a wave: white stays white
    [InlineData(true, 0.3f, 0, 0, 255)]     // the wave reaches the red half, swapped to blue
    public void Wave_ChangesTheFrameByItsFloats(bool effect, float amplitude, byte r, byte g, byte b)
    {
        var (pixel, centreRight) = window.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "corvane-window");
            using var world = new World(window.Backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
            var camera = world.CreateObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.BackgroundColor = new Color(1, 0, 0);
            var (w, h) = (WindowThread.Width, WindowThread.Height);
            var texture = new Texture("white", w / 2, h, Enumerable.Repeat((byte)255, w / 2 * h * 4).ToArray());
            var half = world.CreateObject("left half").AddComponent<SpriteRenderer>();
            half.Sprite = new Sprite("white", texture, new Rect(0, 0, w / 2, h), new Vector2(1, 0.5f), camera.PixelsPerUnit);
            if (effect)
            {
                var shader = world.Shaders.Find("screen wave");
                shader.FragmentSource = Wave;
                var material = new Material("wave", shader);
                material.SetFloat("_Frequency", MathF.PI / 2);
                material.SetFloat("_Amplitude", amplitude);
                material.SetFloat("_Speed", 0);
                camera.ScreenEffect = material;
            }
            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            world.Step();
            capture.Request();
            world.Step();
            var rgba = capture.Picture!.Value.Rgba;
            (byte, byte, byte) At(int x, int y) => (rgba[(y * w + x) * 4], rgba[(y * w + x) * 4 + 1], rgba[(y * w + x) * 4 + 2]);
            return (At(w * 4 / 10, h / 2), At(w * 3 / 4, h / 2));
        });

        Assert.Equal((r, g, b), pixel);
        Assert.Equal(effect ? Blue : Red, centreRight);  // the red half, swapped by the pass
    }
}
