using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class LayoutGroupTests
{
    // A 200x100 group at the screen's bottom left with padding left 10, right 20, top 5, bottom 15 and spacing 10,
    // so the inner area is 170x80 starting 10 right of and 5 below the top-left corner.
    private static (T Group, UiRect[] Children) Make<T>(UiScene ui, params Vector2[] sizes) where T : LayoutGroup, new()
    {
        var obj = ui.World.CreateUiObject("group", ui.Canvas.Transform);
        var rect = obj.UiRect!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        var group = obj.AddComponent<T>();
        group.PaddingLeft = 10;
        group.PaddingRight = 20;
        group.PaddingTop = 5;
        group.PaddingBottom = 15;
        group.Spacing = 10;
        var children = sizes.Select((s, i) =>
        {
            var child = ui.World.CreateUiObject($"c{i}", rect).UiRect!;
            child.SizeDelta = s;
            return child;
        }).ToArray();
        return (group, children);
    }

    // The child's rectangle as (left, top) from the group's top-left corner, y down, and its size.
    private static Vector4 Place(UiRect child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        return new Vector4(corners[1].X, 100 - corners[1].Y, corners[2].X - corners[1].X, corners[1].Y - corners[0].Y);
    }

    public static TheoryData<TextAlignment, bool, bool, bool, bool, Vector4, Vector4> Vertical => new()
    {
        // alignment, control w/h, expand w/h: first child, second child (left, top, width, height)
        { TextAlignment.UpperLeft, false, false, false, false, new(10, 5, 40, 20), new(10, 35, 60, 30) },
        { TextAlignment.MiddleCenter, false, false, false, false, new(75, 15, 40, 20), new(65, 45, 60, 30) },  // 20 free pixels split above and below
        { TextAlignment.LowerRight, false, false, false, false, new(140, 25, 40, 20), new(120, 55, 60, 30) },
        { TextAlignment.UpperLeft, true, false, true, false, new(10, 5, 170, 20), new(10, 35, 170, 30) },      // width controlled and expanded: fills across
        { TextAlignment.UpperLeft, false, false, false, true, new(10, 5, 40, 20), new(10, 45, 60, 30) },       // slots share the 20 free pixels: 30 and 40
        { TextAlignment.UpperLeft, false, true, false, true, new(10, 5, 40, 35), new(10, 50, 60, 35) },        // height controlled: 0 preferred, 70 shared
    };

    [Theory, MemberData(nameof(Vertical))]
    public void Vertical_PlacesChildrenByAlignmentControlAndExpansion(TextAlignment alignment,
        bool controlWidth, bool controlHeight, bool expandWidth, bool expandHeight, Vector4 first, Vector4 second)
    {
        using var ui = new UiScene();
        var (group, children) = Make<VerticalLayoutGroup>(ui, new Vector2(40, 20), new Vector2(60, 30));
        group.ChildAlignment = alignment;
        (group.ChildControlWidth, group.ChildControlHeight) = (controlWidth, controlHeight);
        (group.ChildForceExpandWidth, group.ChildForceExpandHeight) = (expandWidth, expandHeight);

        ui.Step();

        Assert.Equal(first, Place(children[0]));
        Assert.Equal(second, Place(children[1]));
    }

    [Fact]
    public void Horizontal_RowWithPreferredSizesAndAnInactiveChildSkipped()
    {
        using var ui = new UiScene();
        var (group, children) = Make<HorizontalLayoutGroup>(ui, new Vector2(40, 20), new Vector2(60, 30), new Vector2(30, 30));
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildControlWidth = true;
        group.ChildAlignment = TextAlignment.MiddleLeft;
        children[1].SceneObject.SetActive(false);
        children[2].SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;

        ui.Step();

        Assert.Equal(new Vector4(10, 35, 0, 20), Place(children[0]));  // controlled width, nothing preferred: 0
        Assert.Equal(new Vector4(20, 30, 50, 30), Place(children[2])); // after the first and the spacing
    }

    [Fact]
    public void Rebuild_OnlyWhenSomethingChanged()
    {
        using var ui = new UiScene();
        var (group, children) = Make<VerticalLayoutGroup>(ui, new Vector2(40, 20), new Vector2(60, 30));
        ui.Step(3);
        var settled = group.RebuildCount;

        ui.Step(5);
        var idle = group.RebuildCount;
        children[0].SizeDelta = new Vector2(40, 50);
        ui.Step(3);

        Assert.Equal(settled, idle);
        Assert.Equal(settled + 1, group.RebuildCount);
        Assert.Equal(65, Place(children[1]).Y); // moved down by the taller first child
    }

    [Fact]
    public void Instantiate_CopyOfAGroup_KeepsItsPaddingAndSpacing()
    {
        using var ui = new UiScene();
        var (group, _) = Make<VerticalLayoutGroup>(ui, new Vector2(40, 20));

        var copy = ui.World.Instantiate(group.SceneObject, ui.Canvas.Transform).GetComponent<VerticalLayoutGroup>()!;

        Assert.Equal((10, 20, 5, 15, 10f), (copy.PaddingLeft, copy.PaddingRight, copy.PaddingTop, copy.PaddingBottom, copy.Spacing));
    }
}
