using System.Collections.Concurrent;
using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>
/// A frame equal to the last one drawn is left undrawn, and nothing on screen may show it: each changing scene below
/// is run twice, skipping unchanged frames and drawing every frame, and the device's screen after every frame must be
/// the same in both runs.
/// </summary>
public sealed class UnchangedFrameTests
{
    private const int Frames = 90;

    public static TheoryData<string> ChangingScenes => new() { "tween", "caret", "particles", "label from another thread" };

    [Theory, MemberData(nameof(ChangingScenes))]
    public void A_changing_scene_shows_every_change_as_a_scene_drawn_every_frame_does(string scene)
    {
        var (skipped, skippedDrawn) = Run(scene, skipUnchanged: true);
        var (full, _) = Run(scene, skipUnchanged: false);

        for (var i = 0; i < Frames; i++)
            Assert.True(full[i].AsSpan().SequenceEqual(skipped[i]), $"{scene}: frame {i} differs from the frame drawn in full");
        var changes = Enumerable.Range(1, Frames - 1).Count(i => !full[i].AsSpan().SequenceEqual(full[i - 1]));
        Assert.True(changes >= 3, $"{scene}: the picture changed in only {changes} frames");
        Assert.True(skippedDrawn >= changes, $"{scene}: {changes} changes on screen but {skippedDrawn} frames drawn");
    }

    [Theory]
    [InlineData("caret")]      // the caret is shown or hidden for half a second at a time
    [InlineData("label from another thread")]
    [InlineData("still")]
    public void Frames_that_show_what_the_last_one_showed_are_not_drawn(string scene)
    {
        var (_, drawn) = Run(scene, skipUnchanged: true);

        Assert.InRange(drawn, 1, Frames / 4);
    }

    [Fact]
    public void A_screen_capture_draws_its_frame_even_when_nothing_changed()
    {
        using var ui = new UiScene();
        ui.AddImage("box", new Vector2(100, 100), new Vector2(50, 50), colour: new Color(1, 0, 0));
        ui.Step(3);
        Assert.False(ui.World.LastRender.Drawn);

        var frame = ui.Frame();

        Assert.True(ui.World.LastRender.Drawn);
        Assert.Equal(new Color32(255, 0, 0, 255), HeadlessScene.At(frame, 100, 100));
    }

    [Fact]
    public void A_resized_screen_is_drawn_again()
    {
        using var ui = new UiScene();
        ui.AddImage("box", new Vector2(100, 100), new Vector2(50, 50), colour: new Color(1, 0, 0));
        ui.Step(3);

        ui.Backend.Resize(120, 120);
        ui.Step();

        Assert.True(ui.World.LastRender.Drawn);
    }

    // The device's screen after each frame (read straight from the device, which a capture would force to draw),
    // and how many frames were drawn.
    private static (List<byte[]> Screens, int Drawn) Run(string scene, bool skipUnchanged)
    {
        using var ui = new UiScene();
        ui.World.Renderer.SkipsUnchangedFrames = skipUnchanged;
        ui.AddImage("backdrop", new Vector2(100, 100), new Vector2(200, 200), colour: new Color(0.1f, 0.2f, 0.3f));
        var messages = new ConcurrentQueue<string>();
        using var go = new SemaphoreSlim(0);
        Thread? sender = null;
        switch (scene)
        {
            case "tween":
                var box = ui.AddImage("box", new Vector2(20, 100), new Vector2(20, 20), colour: new Color(1, 1, 0));
                ui.World.Tweens.Move(box.Transform, new Vector3(180, 100, 0), 1f);
                break;
            case "caret":
                var field = ui.Add<InputField>("field", new Vector2(100, 100), new Vector2(160, 30));
                var text = ui.World.CreateUiObject("Text", field.Transform).AddComponent<Text>();
                text.Font = new Font("latin", TestFonts.Latin.Value.FileData);
                field.TextComponent = text;
                field.Focus();
                break;
            case "particles":
                var sparks = ui.World.CreateUiObject("sparks", ui.Canvas.Transform);
                sparks.SetActive(false);
                sparks.UiRect!.AnchorMin = sparks.UiRect.AnchorMax = Vector2.Zero;
                sparks.UiRect.AnchoredPosition = new Vector2(100, 100);
                var emitter = sparks.AddComponent<ParticleEmitter>();
                (emitter.Speed, emitter.StartSize, emitter.RatePerSecond, emitter.LifetimeSeconds) = (60, 6, 20, 0.5f);
                sparks.SetActive(true);
                break;
            case "label from another thread":
                var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<Text>();
                label.Font = new Font("latin", TestFonts.Latin.Value.FileData);
                label.FontSize = 20;
                label.Content = "lag 0 ms";
                ui.World.CreateObject("receiver").AddComponent<MessageReceiver>().Start(messages, label);
                // as a network answer would: the main thread takes it up at its next frame
                sender = new Thread(() =>
                {
                    for (var i = 1; i <= 4; i++)
                    {
                        go.Wait();
                        messages.Enqueue($"lag {i * 7} ms");
                    }
                });
                sender.Start();
                break;
        }
        var screens = new List<byte[]>();
        var drawn = 0;
        for (var i = 0; i < Frames; i++)
        {
            // the label's messages arrive at the same frames in both runs
            if (sender is not null && i % 20 == 10)
            {
                go.Release();
                WaitForMessage(messages);
            }
            ui.World.Step();
            if (ui.World.LastRender.Drawn) drawn++;
            var screen = new byte[UiScene.Size * UiScene.Size * 4];
            ui.Backend.Device.ReadScreen(screen);
            screens.Add(screen);
        }
        sender?.Join();
        return (screens, drawn);
    }

    private static void WaitForMessage(ConcurrentQueue<string> messages)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (messages.IsEmpty && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
    }

    private sealed class MessageReceiver : Behaviour
    {
        private ConcurrentQueue<string>? _messages;
        private Text? _label;

        public void Start(ConcurrentQueue<string> messages, Text label) => (_messages, _label) = (messages, label);

        protected internal override void OnFrame()
        {
            if (_messages!.TryDequeue(out var text))
                _label!.Content = text;
        }
    }
}
