/*
 * Checks how pointer input becomes events on scene objects: which object is hit, which handlers
 * run and in what order. Each test builds its own UiScene, places recorders or click counters at
 * known positions, moves or clicks through the scene's helpers, then reads what the components
 * noted. Positions and sizes are in the same pixels as the pointer, and a child's position is
 * relative to its parent. The two private classes at the end supply a failing handler and a
 * raycaster with a fixed answer.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class PointerDispatcherTests
{
    /// <summary>
    /// An object placed here with size 50 by 50 covers 75 to 125 on both axes, which is how the
    /// click points in the tests are chosen.
    /// </summary>
    private static readonly Vector2 Centre = new(100, 100);

    [Fact]
    public void Click_PressAndReleaseOverTheObject_EntersPressesReleasesClicksInOrder()
    {
        using var ui = new UiScene();
        var recorder = ui.Add<PointerRecorder>("box", Centre, new Vector2(50, 50));

        ui.Click(100, 100);
        // Well outside the box, to bring on the exit event.
        ui.MoveTo(5, 5);

        Assert.Equal(["box:enter", "box:down", "box:up", "box:click", "box:exit"], recorder.Events);
        Assert.Equal([false], recorder.ClickDragging);
    }

    [Fact]
    public void Drag_PastTheThreshold_BeginsDragsEndsAndTheClickSaysItWasDragged()
    {
        using var ui = new UiScene();
        var recorder = ui.Add<PointerRecorder>("box", Centre, new Vector2(100, 100));

        // Five steps visit x = 95, 100, 105, 110 and 115. The last four are at least 10 pixels
        // from the press, hence the four drag events. The box covers 50 to 150, so the release is
        // still over it and clicks.
        ui.Drag(new Vector2(90, 100), new Vector2(115, 100), steps: 5);

        var events = recorder.Events.Where(e => e != "box:enter").ToList();
        // Moves of 5 pixels: the drag begins at the second (10 pixels from the press) and that move is dragged too.
        Assert.Equal(["box:down", "box:begin-drag", "box:drag", "box:drag", "box:drag", "box:drag", "box:up", "box:click", "box:end-drag"], events);
        Assert.Equal([true], recorder.ClickDragging);
    }

    public static TheoryData<float, float, bool> Thresholds => new()
    {
        { 10, 9, false },  // short of the threshold: a click, not a drag
        { 10, 10, true },  // exactly the threshold begins a drag
        { 0, 1, true },    // no threshold: any move drags
        { 30, 25, false }, // a raised threshold holds a longer move
    };

    [Theory, MemberData(nameof(Thresholds))]
    public void Drag_Threshold_DecidesWhetherAMoveIsADrag(float threshold, float distance, bool drags)
    {
        using var ui = new UiScene();
        ui.World.Pointer.DragThreshold = threshold;
        var recorder = ui.Add<PointerRecorder>("box", Centre, new Vector2(100, 100));

        // One step makes the whole distance a single move. Even the longest, from 80 to 105, stays
        // inside the box, so only the threshold decides.
        ui.Drag(new Vector2(80, 100), new Vector2(80 + distance, 100), steps: 1);

        Assert.Equal(drags, recorder.Events.Contains("box:begin-drag"));
    }

    [Fact]
    public void Release_AwayFromThePressedObject_ReleasesButDoesNotClick()
    {
        using var ui = new UiScene();
        var recorder = ui.Add<PointerRecorder>("box", new Vector2(50, 100), new Vector2(40, 40));

        ui.MoveTo(50, 100);
        ui.Press();
        // The box covers x from 30 to 70, so this leaves it with the button still down.
        ui.MoveTo(150, 100);
        ui.Release();

        Assert.Contains("box:up", recorder.Events);
        Assert.DoesNotContain("box:click", recorder.Events);
    }

    [Fact]
    public void Hover_MovingFromParentToChild_KeepsTheParentEnteredAndEntersTheChild()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var parent = ui.Add<PointerRecorder>("parent", Centre, new Vector2(100, 100));
        // Centred at (120, 100) on screen, so it covers x from 110 to 130, inside the parent's 50
        // to 150.
        var child = ui.Add<PointerRecorder>("child", new Vector2(20, 0), new Vector2(20, 20), parent.Transform);
        // One list for both recorders, because the order between the two objects is what is
        // asserted.
        parent.Events = child.Events = log;

        ui.MoveTo(70, 100);  // the parent only
        ui.MoveTo(120, 100); // the child, inside the parent
        ui.MoveTo(70, 100);  // back to the parent
        ui.MoveTo(5, 5);     // out of both

        Assert.Equal(["parent:enter", "child:enter", "child:exit", "parent:exit"], log);
    }

    [Fact]
    public void Press_OnAChildWithoutHandlers_GoesToTheNearestParentThatTakesIt()
    {
        using var ui = new UiScene();
        var button = ui.Add<ClickCounter>("button", Centre, new Vector2(100, 40));
        // The label covers the click point but has no click handler, so the click has to climb to
        // the button.
        ui.AddImage("label", Vector2.Zero, new Vector2(60, 20), button.Transform);

        ui.Click(100, 100);

        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void HitOrder_LaterSiblingOverEarlier_NonTargetsAndInactiveObjectsAreSkipped()
    {
        using var ui = new UiScene();
        var below = ui.Add<ClickCounter>("below", Centre, new Vector2(100, 100));
        var above = ui.Add<ClickCounter>("above", Centre, new Vector2(50, 50));
        // The glass and the hidden counter come later than the others and cover both click points,
        // so either would take the clicks if it were not skipped.
        var glass = ui.AddImage("glass", Centre, new Vector2(200, 200));
        glass.RaycastTarget = false;
        var hidden = ui.Add<ClickCounter>("hidden", Centre, new Vector2(200, 200));
        hidden.SceneObject.SetActive(false);

        ui.Click(100, 100); // inside both: the later sibling takes it
        // The upper object starts at 75, the lower one at 50, so only the lower one is here.
        ui.Click(60, 60);   // inside the lower one only

        Assert.Equal((1, 1, 0), (above.Clicks, below.Clicks, hidden.Clicks));
    }

    [Fact]
    public void HitOrder_HigherSortOrderCanvasIsAskedFirst()
    {
        using var ui = new UiScene();
        var low = ui.Add<ClickCounter>("low", Centre, new Vector2(100, 100));
        var overlay = ui.World.CreateUiObject("overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var high = ui.Add<ClickCounter>("high", Vector2.Zero, new Vector2(100, 100), overlay.Transform);
        // Both orders are set, so 5 against 1 decides which canvas is asked first.
        ui.Canvas.GetComponent<Canvas>()!.SortOrder = 1;

        ui.Click(100, 100);

        Assert.Equal((0, 1), (low.Clicks, high.Clicks));
    }

    [Fact]
    public void HitTest_OutsideAClipRect_MissesWhatIsDrawnBelowIt()
    {
        using var ui = new UiScene();
        var viewport = ui.AddImage("viewport", Centre, new Vector2(40, 40));
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<ClipToRect>();
        // Covers x from 0 to 200, while the viewport shows only 80 to 120. The viewport is no
        // raycast target itself, so the two clicks differ only by the clip.
        var item = ui.Add<ClickCounter>("item", Vector2.Zero, new Vector2(200, 40), viewport.Transform);

        ui.Click(110, 100); // inside the viewport
        ui.Click(170, 100); // on the item, but outside the viewport

        Assert.Equal(1, item.Clicks);
    }

    [Fact]
    public void Handlers_AddedAndRemovedAtRunTime_TakePartFromTheNextEvent()
    {
        using var ui = new UiScene();
        var box = ui.AddImage("box", Centre, new Vector2(50, 50)).SceneObject;

        // Nothing handles this click. Of the five, only the second and third may count: the fourth
        // comes after the counter is destroyed and the fifth meets a disabled one.
        ui.Click(100, 100);
        var counter = box.AddComponent<ClickCounter>();
        ui.Click(100, 100);
        ui.Click(100, 100);
        EngineObject.DestroyNow(counter);
        ui.Click(100, 100);
        var disabled = box.AddComponent<ClickCounter>();
        disabled.Enabled = false;
        ui.Click(100, 100);

        Assert.Equal(2, counter.Clicks);
        Assert.Equal(0, disabled.Clicks);
    }

    [Fact]
    public void Handler_ThatThrows_IsLoggedAndTheOthersStillRun()
    {
        using var ui = new UiScene();
        var box = ui.AddImage("box", Centre, new Vector2(50, 50)).SceneObject;
        box.AddComponent<ThrowingClick>();
        // On the same object as the throwing handler, so one click has to reach both.
        var counter = box.AddComponent<ClickCounter>();

        ui.Click(100, 100);

        Assert.Equal(1, counter.Clicks);
        Assert.Contains(ui.Logs, l => l.Severity >= LogSeverity.Error && l.Text.Contains("click failed"));
    }

    [Fact]
    public void Raycaster_PluggedIn_HitsWhatCanvasesMissAndOrderDecides()
    {
        using var ui = new UiScene();
        var world = ui.World.CreateObject("token");
        var recorder = world.AddComponent<PointerRecorder>();
        var camera = ui.World.CreateObject("camera").AddComponent<Camera>();
        // This raycaster hits at any point, so the canvas button can win at (150, 150) only by
        // being preferred.
        var raycaster = new FixedRaycaster(new PointerHit(world, camera), order: 0);
        ui.World.Pointer.AddRaycaster(raycaster);
        var button = ui.Add<ClickCounter>("button", new Vector2(150, 150), new Vector2(20, 20));

        ui.Click(50, 50);   // no graphic there: the world raycaster's object
        ui.Click(150, 150); // the canvas comes first
        ui.World.Pointer.RemoveRaycaster(raycaster);
        // With the raycaster gone this click must miss the token, which is why a single token
        // click is expected.
        ui.Click(50, 50);

        Assert.Equal(1, recorder.Events.Count(e => e == "token:click"));
        // The camera given in the hit must arrive with the press event.
        Assert.Same(camera, recorder.LastPressCamera);
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void Scroll_WheelOverAnObject_ReachesItsHandler()
    {
        using var ui = new UiScene();
        var recorder = ui.Add<PointerRecorder>("box", Centre, new Vector2(50, 50));

        ui.MoveTo(100, 100);
        ui.Backend.Scroll(new Vector2(0, 1));
        // The wheel movement belongs to this frame only, so the next step must not add a second
        // scroll event.
        ui.Step();
        ui.Step(); // no wheel movement: nothing more

        Assert.Equal(1, recorder.Events.Count(e => e == "box:scroll"));
    }

    private sealed class ThrowingClick : Behaviour, IClickReceiver
    {
        public void OnClick(PointerEventInfo pointer) => throw new InvalidOperationException("click failed");
    }

    /// <summary>
    /// Reports the same hit whatever the screen point, so a test controls the result through the
    /// order and the registration alone.
    /// </summary>
    private sealed class FixedRaycaster(PointerHit hit, int order) : IPointerRaycaster
    {
        public int Order => order;

        public bool TryRaycast(Vector2 screenPoint, out PointerHit result)
        {
            result = hit;
            return true;
        }
    }
}
