using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class CanvasSkeletonTests
{
    [Fact]
    public void OnACanvas_ASkeletonDrawsInHierarchyOrder_OneUnitAPixel_WithItsSlotColours()
    {
        using var scene = new HeadlessScene();
        var canvas = scene.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var holder = scene.World.CreateUiObject("skeleton", canvas.Transform);
        holder.UiRect!.SizeDelta = Vector2.Zero;
        var skeleton = holder.AddComponent<SkeletalAnimation>();
        skeleton.Data = SkeletonData.Parse("squares", SkeletonFiles.Squares, SkeletonFiles.RedGreenSheet());
        // a white image drawn after the skeleton covers its right half
        var cover = scene.World.CreateUiObject("cover", canvas.Transform);
        cover.UiRect!.SizeDelta = new Vector2(20, 100);
        cover.UiRect.AnchoredPosition = new Vector2(20, 0);
        cover.AddComponent<Image>().Color = Color.White;

        var first = scene.Frame();
        skeleton.SetAnimation(0, "fade", loop: false);
        var faded = scene.Frame();

        var (red, green, white) = (new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 255, 255, 255));
        Assert.Equal(red, HeadlessScene.At(first, 37, 50));    // back only: -13 from the centre
        Assert.Equal(green, HeadlessScene.At(first, 50, 50));  // front over back
        Assert.Equal(white, HeadlessScene.At(first, 62, 50));  // the image drawn after it
        Assert.Equal(red, HeadlessScene.At(faded, 50, 50));    // a transparent front shows the back
    }
}
