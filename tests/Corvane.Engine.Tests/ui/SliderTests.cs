/*
 * Checks how sliders and scrollbars turn assigned numbers and pointer positions into values, and
 * how those values place the fill and the handle. The controls are centred on (100, 100) and 100
 * wide, so the track runs from x 50 to 150 and one pixel is a hundredth of it. Results are read
 * from the value properties, the change event and the anchors of the child rectangles.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class SliderTests
{
    public static TheoryData<float, float, bool, float, float> Values => new()
    {
        { 0, 10, false, 4.3f, 4.3f },
        { 0, 10, false, 12, 10 },      // clamped to the maximum
        { 0, 10, false, -3, 0 },       // and to the minimum
        { 0, 10, true, 4.6f, 5 },      // whole numbers round
        { -5, 5, true, -2.4f, -2 },
        { 10, 0, false, 4, 4 },        // a reversed range still clamps between its ends
    };

    [Theory, MemberData(nameof(Values))]
    public void Value_IsClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiScene();
        var slider = ui.Add<Slider>("slider", new Vector2(100, 100), new Vector2(100, 20));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        // The range and rounding are set first, so this assignment meets the final limits. In the
        // reversed row the minimum is above the maximum, a case in which Math.Clamp would throw.
        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    public static TheoryData<SliderDirection, float, float, float> Presses => new()
    {
        { SliderDirection.LeftToRight, 75, 100, 0.25f },  // a quarter from the left
        { SliderDirection.RightToLeft, 75, 100, 0.75f },
        { SliderDirection.BottomToTop, 100, 125, 0.75f }, // three quarters up
        { SliderDirection.TopToBottom, 100, 125, 0.25f },
    };

    [Theory, MemberData(nameof(Presses))]
    public void Press_SetsTheValueWhereThePointerIsAlongTheDirection(SliderDirection direction, float x, float y, float expected)
    {
        using var ui = new UiScene();
        // The slider is square so that both axes run from 50 to 150. A press at x 75 is (75 - 50)
        // / 100 = 0.25 along, and RightToLeft turns that into 0.75.
        var slider = ui.Add<Slider>("slider", new Vector2(100, 100), new Vector2(100, 100));
        slider.Direction = direction;

        ui.MoveTo(x, y);
        ui.Press();

        Assert.Equal(expected, slider.NormalizedValue, 3);
    }

    [Fact]
    public void Drag_MovesTheValue_RaisesTheEvent_AndPlacesFillAndHandle()
    {
        using var ui = new UiScene();
        var slider = ui.Add<Slider>("slider", new Vector2(100, 100), new Vector2(100, 20));
        var area = ui.World.CreateUiObject("area", slider.Transform).UiRect!;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        slider.FillRect = ui.World.CreateUiObject("fill", area).UiRect;
        slider.HandleRect = ui.World.CreateUiObject("handle", area).UiRect;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        ui.Drag(new Vector2(60, 100), new Vector2(130, 100), steps: 2);

        // The press at x 60 gives 10, and the two moves of 35 pixels give 45 and 80. Exactly three
        // entries also means that the release raises nothing.
        Assert.Equal([10f, 45f, 80f], values);
        Assert.Equal(new Vector2(0.8f, 1), slider.FillRect!.AnchorMax);
        // The handle sits at 80 / 100 of the area's width, the same share at which the fill ends.
        Assert.Equal(new Vector2(0.8f, 0), slider.HandleRect!.AnchorMin);
    }

    [Fact]
    public void Scrollbar_StepsAndHandleShare()
    {
        using var ui = new UiScene();
        var bar = ui.Add<Scrollbar>("bar", new Vector2(100, 100), new Vector2(100, 20));
        bar.HandleRect = ui.World.CreateUiObject("handle", bar.Transform).UiRect;
        bar.Size = 0.5f;
        bar.NumberOfSteps = 3;

        bar.Value = 0.3f; // nearest of 0, 0.5, 1

        Assert.Equal(0.5f, bar.Value);
        // The handle takes half the track, which leaves 0.5 free. At value 0.5 it starts at 0.5 *
        // 0.5 = 0.25 and ends one size further, at 0.75.
        Assert.Equal(new Vector2(0.25f, 0), bar.HandleRect!.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 1), bar.HandleRect.AnchorMax);
    }

    [Fact]
    public void Scrollbar_DragMovesTheValueByThePointersShareOfTheFreeTrack()
    {
        using var ui = new UiScene();
        var bar = ui.Add<Scrollbar>("bar", new Vector2(100, 100), new Vector2(100, 20));
        bar.HandleRect = ui.World.CreateUiObject("handle", bar.Transform).UiRect;
        // Half of the 100-pixel track belongs to the handle, so dragging across the other 50
        // pixels covers the whole value range.
        bar.Size = 0.5f;

        // The press at the middle centres the handle (0.5); 20 more pixels are 0.4 of the 50 free pixels.
        ui.Drag(new Vector2(100, 100), new Vector2(120, 100), steps: 2);

        Assert.Equal(0.9f, bar.Value, 3);
    }
}
