/*
 * Checks what a stepped world puts on the screen: sorting, camera placement, texture changes, text
 * that cannot be drawn, canvas order, and the freeing of textures. Most tests build a
 * HeadlessScene, take a frame and compare single pixels; the camera point test only does the
 * mapping, and the last test counts textures through an EngineFixture. With the camera at x = 0, a
 * world x lands in column 50 + 10x, which is where the sampled columns come from.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class SceneRendererTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// Red's order, green's order, then the red channel expected at the centre: 255 when red is on
    /// top, 0 when green is.
    /// </summary>
    public static TheoryData<int, int, byte> SortingOrders => new()
    {
        { 0, 1, 0 },   // the higher order draws over: green
        { 1, 0, 255 }, // red on top
        { 0, 0, 0 },   // a tie keeps the order they turned on in: green came later
        { 16_777_217, 16_777_216, 255 }, // orders a float cannot tell apart still compare exactly
        { int.MinValue, int.MinValue + 1, 0 },
    };

    [Theory, MemberData(nameof(SortingOrders))]
    public void Render_OverlappingSprites_FollowSortingOrder(int redOrder, int greenOrder, byte centreRed)
    {
        // Both sprites are 2 units (20 pixels) square at the origin, so they cover each other
        // fully and the centre pixel shows only the one drawn last.
        using var scene = new HeadlessScene();
        scene.AddSprite(Red, Vector2.Zero, 2, redOrder);
        scene.AddSprite(Green, Vector2.Zero, 2, greenOrder);

        Assert.Equal(centreRed, HeadlessScene.At(scene.Frame(), 50, 50).R);
    }

    [Fact]
    public void Render_SortingOrderChangedLater_Reorders()
    {
        using var scene = new HeadlessScene();
        var red = scene.AddSprite(Red, Vector2.Zero, 2);
        scene.AddSprite(Green, Vector2.Zero, 2);
        // This frame draws with the tied orders, green on top, so the change below has to take
        // effect on sprites that were already drawn once.
        scene.Frame();

        red.SortingOrder = 5;

        Assert.Equal(Red, HeadlessScene.At(scene.Frame(), 50, 50));
    }

    [Fact]
    public void Render_CameraMovedAndSpriteOffCentre_LandsWhereTheCameraSeesIt()
    {
        using var scene = new HeadlessScene();
        scene.Camera.Transform.Position = new Vector3(1, 1, -10);
        scene.AddSprite(Red, new Vector2(3, 1), 1); // 2 units right of the camera: 20 pixels right of the centre

        // The sprite is 1 unit wide around column 50 + (3 - 1) * 10 = 70, so it covers about
        // columns 65 to 75. Column 50 would be red if the camera's x were ignored and the sprite
        // drawn elsewhere, and column 76 would be red if it were too wide.
        var frame = scene.Frame();

        Assert.Equal(Red, HeadlessScene.At(frame, 70, 50));
        Assert.Equal(Color32.Black, HeadlessScene.At(frame, 50, 50));
        Assert.Equal(Color32.Black, HeadlessScene.At(frame, 76, 50)); // half a unit is 5 pixels
    }

    [Fact]
    public void Render_TexturePixelsWrittenAndApplied_ShowAtTheNextFrame()
    {
        using var scene = new HeadlessScene();
        var sprite = scene.AddSprite(Red, Vector2.Zero, 2);
        // The first frame draws the texture as red, so the later frames test a change to a texture
        // already in use.
        scene.Frame();

        sprite.Sprite!.Texture.SetPixel(0, 0, new Color(0, 0, 1));
        // SetPixel alone must not reach the screen: the frame between it and Apply still shows the
        // old red.
        var beforeApply = HeadlessScene.At(scene.Frame(), 50, 50);
        sprite.Sprite.Texture.Apply();
        var afterApply = HeadlessScene.At(scene.Frame(), 50, 50);

        Assert.Equal(Red, beforeApply);
        Assert.Equal(new Color32(0, 0, 255, 255), afterApply);
    }

    [Fact]
    public void Render_ReleasedTexture_SpriteShowsNothingAndImageShowsItsColour()
    {
        using var scene = new HeadlessScene();
        // At x = -2 the sprite is centred on column 50 - 20 = 30, clear of the 10 pixel image in
        // the middle, so each can be sampled alone.
        var sprite = scene.AddSprite(Red, new Vector2(-2, 0), 2);
        var canvas = scene.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var image = scene.World.CreateUiObject("image", canvas.Transform);
        image.UiRect!.SizeDelta = new Vector2(10, 10);
        var picture = image.AddComponent<Image>();
        // The image shares the sprite and so its texture; the one Release below affects both.
        picture.Sprite = sprite.Sprite;
        picture.Color = new Color(0, 1, 0);
        scene.Frame();

        sprite.Sprite!.Texture.Release();
        var frame = scene.Frame();

        // The sprite has nothing left to draw, so the background shows. The image falls back to a
        // plain rectangle in its own colour.
        Assert.Equal(Color32.Black, HeadlessScene.At(frame, 30, 50));
        Assert.Equal(Green, HeadlessScene.At(frame, 50, 50));
    }

    [Fact]
    public void Render_TextWithAnEmptyFontFile_DrawsTheRestOfTheFrameInsteadOfThrowing()
    {
        using var scene = new HeadlessScene();
        scene.AddSprite(Red, Vector2.Zero, 2);
        var canvas = scene.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = scene.World.CreateUiObject("label", canvas.Transform).AddComponent<Text>();
        label.Font = new Font("empty", []); // what an empty .ttf entry of a bundle loads as
        label.Content = "hello";

        // The red sprite at the centre proves that the frame was drawn in spite of the label, not
        // merely that nothing was thrown.
        Assert.Equal(Red, HeadlessScene.At(scene.Frame(), 50, 50));
    }

    [Fact]
    public void Render_TextContentSetToNull_DrawsTheRestOfTheFrameInsteadOfThrowing()
    {
        using var scene = new HeadlessScene();
        scene.AddSprite(Red, Vector2.Zero, 2);
        var canvas = scene.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = scene.World.CreateUiObject("label", canvas.Transform).AddComponent<Text>();
        label.Font = new Font("latin", TestFonts.Latin.Value.FileData);
        // What a scene file's "Content": null does, through the loader's reflection.
        typeof(Text).GetProperty(nameof(Text.Content))!.SetValue(label, null);

        Assert.Equal(Red, HeadlessScene.At(scene.Frame(), 50, 50));
        // The null reads back as an empty string.
        Assert.Equal("", label.Content);
    }

    [Fact]
    public void Render_CanvasChildren_DrawOverParentsAndEarlierSiblings()
    {
        using var scene = new HeadlessScene();
        // Ten units are 100 pixels, so red fills the whole screen and any pixel without UI is red.
        scene.AddSprite(Red, Vector2.Zero, 10); // the world under the canvas
        var canvas = scene.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var parent = scene.World.CreateUiObject("parent", canvas.Transform);
        parent.UiRect!.SizeDelta = new Vector2(40, 40);
        parent.AddComponent<Image>().Color = new Color(0, 0, 1);
        var child = scene.World.CreateUiObject("child", parent.Transform);
        child.UiRect!.SizeDelta = new Vector2(10, 10);
        child.AddComponent<Image>().Color = new Color(0, 1, 0);
        // It comes after the child among the siblings, so if inactive objects were drawn it would
        // go over the child in white.
        var hidden = scene.World.CreateUiObject("hidden", parent.Transform);
        hidden.AddComponent<Image>().Color = new Color(1, 1, 1);
        hidden.SetActive(false);

        // The parent covers about columns 30 to 70 and the child 45 to 55. Column 50 therefore has
        // all three layers, 35 only the parent over the world, and 25 the world alone.
        var frame = scene.Frame();

        Assert.Equal(Green, HeadlessScene.At(frame, 50, 50));                  // child over parent
        Assert.Equal(new Color32(0, 0, 255, 255), HeadlessScene.At(frame, 35, 50)); // parent over the world
        Assert.Equal(Red, HeadlessScene.At(frame, 25, 50));                    // the world outside the parent
    }

    /// <summary>
    /// Screen points in pixels, y running up, and the world points they map to with the camera at
    /// (1, 2). For (100, 75): 1 + (100 - 50) / 10 = 6 and 2 + (75 - 50) / 10 = 4.5.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ScreenPoints => new()
    {
        { new(50, 50, 0), new(1, 2, 0) },   // the screen centre is the camera's position
        { new(0, 0, 0), new(-4, -3, 0) },   // bottom left: half the view (5 units) less, each way
        { new(100, 75, 0), new(6, 4.5f, 0) },
    };

    [Theory, MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldPoint_KnownPoints_MapThereAndBack(Vector3 screen, Vector3 world)
    {
        using var scene = new HeadlessScene();
        scene.Camera.Transform.Position = new Vector3(1, 2, 0);

        var found = scene.Camera.ScreenToWorldPoint(screen);
        var back = scene.Camera.WorldToScreenPoint(found);

        Assert.Equal(world.X, found.X, 4);
        Assert.Equal(world.Y, found.Y, 4);
        // One unit is 10 pixels, so a small error in world units is ten times larger here; hence
        // one decimal less.
        Assert.Equal(screen.X, back.X, 3);
        Assert.Equal(screen.Y, back.Y, 3);
    }

    // Each world has its own renderer; on a window shared by many worlds, one left behind would keep its GPU textures.
    [Fact]
    public void WorldDispose_FreesEveryTextureItsRendererMade()
    {
        using var f = new EngineFixture();
        f.World.CreateObject("camera").AddComponent<Camera>();
        f.World.CreateObject("small").AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(new Texture("small", 8, 8));
        f.World.CreateObject("large").AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(new Texture("large", 600, 600)); // too big for a shared page
        var canvas = f.World.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = f.World.CreateUiObject("label", canvas.Transform);
        label.UiRect!.SizeDelta = new Vector2(200, 40);
        var text = label.AddComponent<Text>();
        text.Font = new Font("fake", [1]);
        text.Content = "glyphs";
        f.Step();
        // Without this check the final zero could pass because nothing was ever uploaded. Three
        // textures are the least expected: the page holding the small sprite, the large sprite's
        // own texture and the page of glyphs.
        Assert.True(f.Backend.LiveTextures >= 3, $"{f.Backend.LiveTextures} textures: the frame did not draw everything");

        f.World.Dispose();

        Assert.Equal(0, f.Backend.LiveTextures);
    }
}
