using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class UiRectTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Parent: 200 x 100, pivot at its centre, so its rect spans (-100, -50) to (100, 50).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // anchors at the centre: size is the size delta, position is the anchored position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), new(10, 5), new Rect(-20, -10, 40, 20), new(10, 5) },
        // stretched anchors: size is the parent's span plus the delta
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(-90, -45, 180, 90), Vector2.Zero },
        // bottom-left anchor, bottom-left pivot: placed from the parent's corner
        { new(0, 0), new(0, 0), new(0, 0), new(30, 30), new(5, 5), new Rect(0, 0, 30, 30), new(-95, -45) },
        // horizontal stretch with top-right pivot
        { new(0, 1), new(1, 1), new(1, 1), new(0, 20), Vector2.Zero, new Rect(-200, -20, 200, 20), new(100, 50) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void RectAndLocalPosition_FollowAnchorsPivotAndSizeDelta(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Rect expectedRect, Vector2 expectedLocal)
    {
        var parent = _f.World.CreateUiObject("parent").UiRect!;
        parent.SizeDelta = new Vector2(200, 100);
        var rect = _f.World.CreateUiObject("child", parent).UiRect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;

        Assert.Equal(expectedRect, rect.Rect);
        Assert.Equal(expectedLocal, new Vector2(rect.LocalPosition.X, rect.LocalPosition.Y));

        rect.LocalPosition = new Vector3(expectedLocal + new Vector2(1, 2), 0);
        Assert.Equal(anchored + new Vector2(1, 2), rect.AnchoredPosition);
    }

    [Fact]
    public void WorldCorners_FollowTheParentPlacement()
    {
        var parent = _f.World.CreateUiObject("parent").UiRect!;
        parent.LocalPosition = new Vector3(400, 300, 0);
        var rect = _f.World.CreateUiObject("child", parent).UiRect!;
        rect.SizeDelta = new Vector2(20, 10);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector3(390, 295, 0), corners[0]);
        Assert.Equal(new Vector3(410, 305, 0), corners[2]);
    }
}
