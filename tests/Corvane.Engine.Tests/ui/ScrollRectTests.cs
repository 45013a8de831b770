/*
 * Scrolls a tall content inside a small viewport by drag, wheel, normalised position and
 * scrollbar, and checks where the content ends up and what is drawn. MakeList builds the pair so
 * that the content's AnchoredPosition.Y is 0 at the top and 300 at the bottom, and most tests read
 * that number. Input goes through the UI scene, which steps frames so that the scroll rect can
 * react. Inertia and elastic movement are on unless a test changes them, so tests that need an
 * exact position switch them off or let them settle.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class ScrollRectTests
{
    // A 100x100 viewport at the screen centre with a 100x400 content whose top starts at the viewport's top.
    private static (ScrollRect Scroll, UiRect Content) MakeList(UiScene ui)
    {
        var scroll = ui.Add<ScrollRect>("scroll", new Vector2(100, 100), new Vector2(100, 100));
        var content = ui.World.CreateUiObject("content", scroll.Transform).UiRect!;
        // Anchor and pivot both sit at the top centre, so AnchoredPosition.Y is how far the
        // content has moved up. The range is 400 - 100 = 300; another anchor or pivot would shift
        // the numbers in the tests.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(100, 400);
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void Drag_MovesTheContentWithThePointer_AndTheNormalisedPositionFollows()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        // With inertia the content would glide on after the release and not stay at the 50 pixels
        // dragged.
        scroll.Inertia = false;

        Assert.Equal(1, scroll.VerticalNormalizedPosition); // at the top
        ui.Drag(new Vector2(100, 80), new Vector2(100, 130), steps: 5);

        Assert.Equal(50, content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 50 / 300f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_KeepsTheContentMovingAfterRelease_AndItSlowsToAStop()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);

        ui.Drag(new Vector2(100, 60), new Vector2(100, 120), steps: 6);
        var released = content.AnchoredPosition.Y;
        ui.Step(10);
        var later = content.AnchoredPosition.Y;
        ui.Step(600);

        Assert.True(later > released, $"no inertia: {released} then {later}");
        // The velocity must be exactly zero, so the slowdown has to end in a real stop and not
        // just approach one.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, later, 300); // it stopped, inside the range
    }

    [Fact]
    public void Elastic_PulledPastTheTop_StretchesLessThanThePointerAndSpringsBack()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        scroll.Inertia = false;

        // The button stays down so that the stretch can be read before the spring pulls the
        // content back.
        ui.Drag(new Vector2(100, 120), new Vector2(100, 60), steps: 6, release: false);
        var stretched = content.AnchoredPosition.Y;
        ui.Release();
        ui.Step(120);

        Assert.InRange(stretched, -59, -1); // pulled down 60 pixels meets resistance
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Clamped_NeverLeavesTheRange()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        scroll.MovementType = ScrollMovement.Clamped;

        ui.Drag(new Vector2(100, 120), new Vector2(100, 60), steps: 6);

        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    public static TheoryData<float, float> Wheel => new()
    {
        { -1, 20 },  // wheel down moves the content up (shows what is below)
        { -30, 300 }, // never past the end while clamped
        { 2, 0 },     // wheel up at the top stays at the top
    };

    [Theory, MemberData(nameof(Wheel))]
    public void Wheel_ScrollsBySensitivityPerStep(float wheel, float expected)
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        scroll.MovementType = ScrollMovement.Clamped;

        // The pointer must be over the viewport for the wheel to reach it. At 20 pixels per step,
        // -30 would be 600 and is held at 300, and 2 would be -40 and is held at 0.
        ui.MoveTo(100, 100);
        ui.Backend.Scroll(new Vector2(0, wheel));
        ui.Step();

        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void NormalisedPosition_Set_MovesTheContentAndTheScrollbar()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        var bar = ui.Add<Scrollbar>("bar", new Vector2(180, 100), new Vector2(10, 100));
        // Bottom to top makes the bar's 1 mean the top, as it does for the normalised position.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        var raised = new List<Vector2>();
        scroll.ValueChanged.AddListener(raised.Add);

        scroll.VerticalNormalizedPosition = 0; // the bottom

        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, bar.Value, 3);
        // Setting the position also moves the bar, and the bar drives the content too; one event
        // shows that this does not come back as a second change.
        Assert.Single(raised);
        bar.Value = 1; // and the scrollbar moves the content back to the top
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void LongList_DrawsOnlyTheItemsInTheViewport()
    {
        using var ui = new UiScene();
        var (scroll, content) = MakeList(ui);
        content.SizeDelta = new Vector2(100, 2000);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        for (var i = 0; i < 100; i++)
            ui.World.CreateUiObject($"item{i}", content).AddComponent<Image>().UiRect().SizeDelta = new Vector2(0, 20);
        ui.Step(2);
        var atTop = ui.World.LastRender.Quads;
        // Halfway is (2000 - 100) / 2 = 950 pixels, or 47.5 rows of 20. Rows 47 and 52 are cut in
        // half and rows 48 to 51 are whole, which makes six.
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Step();

        // The viewport's own image and the five rows it shows; a row cut by the edge counts too.
        Assert.Equal(1 + 5, atTop);
        Assert.InRange(ui.World.LastRender.Quads, 1 + 5, 1 + 6);
    }

    [Fact]
    public void Viewport_ClipsTheContentWhenDrawn()
    {
        using var ui = new UiScene();
        var (_, content) = MakeList(ui);
        var item = ui.World.CreateUiObject("item", content).AddComponent<Image>();
        item.UiRect().AnchorMin = Vector2.Zero;
        item.UiRect().AnchorMax = Vector2.One;
        item.UiRect().SizeDelta = Vector2.Zero;
        item.Color = new Color(1, 0, 0);
        // The viewport's own image is blue, so red at the first point can only come from the item.
        ui.Canvas.Transform.Find("scroll")!.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 1);

        var frame = ui.Frame();

        Assert.Equal(new Color32(255, 0, 0, 255), UiScene.At(frame, 100, 140)); // inside the viewport
        // The viewport spans y 50 to 150, with y up, while the content reaches far below it.
        // Without clipping this point would be red.
        Assert.Equal(new Color32(0, 0, 0, 255), UiScene.At(frame, 100, 40));     // content below the viewport is cut
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// Shortens access for components on UI objects. The "!" only silences the compiler: for an
    /// object without a UiRect the result is null.
    /// </summary>
    public static UiRect UiRect(this Component c) => c.SceneObject.UiRect!;
}
