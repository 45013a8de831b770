/*
 * Builds small UI scenes, draws them and reads single pixels back, which covers the path from
 * component settings to final colours. Each test opens its own UiScene, adds images or text, calls
 * Frame and samples the result with UiScene.At. Positions are in pixels with y growing upwards, so
 * an image centred at (100, 100) and 40 pixels wide covers columns 80 to 119. Samples sit just
 * inside or outside such edges, which makes an error of a pixel or two visible. The layout test is
 * the exception: it compares rebuild counts and reads no pixels.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class UiDrawingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void SlicedImage_KeepsItsBorderAtItsPixelSizeAndStretchesTheMiddle()
    {
        using var ui = new UiScene();
        // A 3x3 texture: a red ring around one blue pixel; the border is one pixel on every side.
        var pixels = new byte[3 * 3 * 4];
        // Each pixel takes four bytes, red first and alpha last. Index 4 is row 1, column 1 of the
        // 3x3 grid, the centre. Green is not written and keeps the array's zero.
        for (var i = 0; i < 9; i++)
            (pixels[i * 4], pixels[i * 4 + 2], pixels[i * 4 + 3]) = i == 4 ? ((byte)0, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)255);
        var sprite = new Sprite("frame", new Texture("frame", 3, 3, pixels), new Rect(0, 0, 3, 3), new Vector2(0.5f, 0.5f))
        {
            Border = new Vector4(1, 1, 1, 1),
        };
        var image = ui.AddImage("frame", new Vector2(100, 100), new Vector2(40, 40));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var frame = ui.Frame();

        Assert.Equal(Red, UiScene.At(frame, 80, 100));  // the left edge: one pixel wide
        Assert.Equal(Blue, UiScene.At(frame, 81, 100)); // the middle starts right after it
        // The right and top borders take only pixel 119, so 118 is still middle. One blue texel
        // has been stretched over 38 pixels each way.
        Assert.Equal(Blue, UiScene.At(frame, 118, 118));
        Assert.Equal(Red, UiScene.At(frame, 119, 119)); // the top-right corner
    }

    [Fact]
    public void RawImage_ShowsTheChosenPartOfItsTexture()
    {
        using var ui = new UiScene();
        // Two pixels side by side: red on the left, blue on the right.
        var texture = new Texture("pair", 2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var obj = ui.AddImage("raw", new Vector2(100, 100), new Vector2(40, 40)).SceneObject;
        // AddImage serves only to get a placed object. Its Image has to go at once, since Destroy
        // would leave it in place until the end of a frame, beside the RawImage.
        EngineObject.DestroyNow(obj.GetComponent<Image>()!);
        var raw = obj.AddComponent<RawImage>();
        raw.Texture = texture;
        // Starts halfway across the texture and spans the other half, so only the blue pixel is
        // shown.
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);

        var frame = ui.Frame();

        // Column 85 lies in the left half of the image and would be red if the whole texture were
        // drawn.
        Assert.Equal(Blue, UiScene.At(frame, 85, 100));
        Assert.Equal(Blue, UiScene.At(frame, 115, 100));
    }

    [Fact]
    public void ClipToRect_CutsAChildThatCrossesItsEdge()
    {
        using var ui = new UiScene();
        var viewport = ui.AddImage("viewport", new Vector2(100, 100), new Vector2(40, 40), colour: new Color(0, 0, 1));
        viewport.SceneObject.AddComponent<ClipToRect>();
        // Centred on its parent, the child would reach from x 40 to 160. Only 80 to 119, the
        // viewport's own columns, may show it.
        ui.AddImage("wide", Vector2.Zero, new Vector2(120, 10), viewport.Transform, new Color(1, 0, 0));

        var frame = ui.Frame();

        Assert.Equal(Red, UiScene.At(frame, 119, 100));
        Assert.Equal(Black, UiScene.At(frame, 121, 100));
        Assert.Equal(Black, UiScene.At(frame, 79, 100));
    }

    [Fact]
    public void CrossFade_TintsTheDrawnColourPartWayThrough()
    {
        using var ui = new UiScene();
        var image = ui.AddImage("image", new Vector2(100, 100), new Vector2(40, 40));

        image.CrossFadeColor(new Color(0, 0, 0), 1, ignoreTimeScale: false);
        // Frame advances time as well, so 29 steps and the Frame call below make 30 of the fade's
        // 60 frames.
        for (var i = 0; i < 29; i++)
            ui.Step();
        var half = UiScene.At(ui.Frame(), 100, 100); // 30 frames of 1/60 s
        // Brings the total to 71 frames with the next Frame call, well past the end of the
        // one-second fade.
        ui.Step(40);
        var done = UiScene.At(ui.Frame(), 100, 100);

        // Halfway from 255 to 0 is 127.5 and one frame changes the value by 4.25, so the range
        // tolerates rounding and a frame of difference.
        Assert.InRange(half.R, 120, 135);
        Assert.Equal(Black, done);
    }

    [Fact]
    public void Text_RichColourTagDrawsItsCharactersInThatColour()
    {
        using var ui = new UiScene();
        var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<Text>();
        label.SceneObject.UiRect!.SizeDelta = new Vector2(200, 60);
        label.Font = new Font("latin", TestFonts.Latin.Value.FileData);
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleCenter;
        // The full block character fills its cell, which gives the scan below solid pixels in the
        // exact tag colours instead of blended glyph edges.
        label.Content = "<color=#FF0000>█</color><color=#0000FF>█</color>";

        var frame = ui.Frame();
        // Range takes a start and a count, so this scans columns 60 to 139 of one row. Collecting
        // a set avoids depending on where the font puts each block.
        var colours = Enumerable.Range(60, 80).Select(x => UiScene.At(frame, x, 100)).ToHashSet();

        Assert.Contains(Red, colours);
        Assert.Contains(Blue, colours);
    }

    [Fact]
    public void Text_UnchangedBetweenFrames_IsNotLaidOutAgain_AndMovingByWholePixelsNeedsNoLayout()
    {
        using var ui = new UiScene();
        var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<Text>();
        label.Font = new Font("latin", TestFonts.Latin.Value.FileData);
        label.Content = "score 10";
        ui.Step(3);
        // Taken as a baseline after the first layout has settled, so the test does not depend on
        // how many builds that needed.
        var built = label.RebuildCount;

        label.SceneObject.UiRect!.AnchoredPosition += new Vector2(3, 2);
        ui.Step(3);
        // Saved before the content changes, which keeps a rebuild caused by the move apart from
        // one caused by the new text.
        var afterMove = label.RebuildCount;
        label.Content = "score 11";
        ui.Step();

        Assert.Equal(built, afterMove);
        Assert.Equal(built + 1, label.RebuildCount);
    }

    [Fact]
    public void Text_QuadsGivenASecondTextureChannel_AreDrawnFromTheMaterialsSecondTexture()
    {
        using var ui = new UiScene();
        var label = ui.World.CreateUiObject("label", ui.Canvas.Transform).AddComponent<PicturedText>();
        label.SceneObject.UiRect!.SizeDelta = new Vector2(200, 60);
        label.Font = new Font("latin", TestFonts.Latin.Value.FileData);
        label.FontSize = 40;
        label.Content = "AB";
        label.Material = new Material("pictures", new Shader("ui"));
        // A texture of one blue pixel gives blue at any coordinate, so the test shows which
        // texture was sampled, not how it was mapped.
        label.Material.SetTexture(Text.SecondTextureName, new Texture("blue", 1, 1, [0, 0, 255, 255]));

        var frame = ui.Frame();

        // The first character's quad became a 40x40 picture at the top left of the rectangle (centred at 100, 100).
        Assert.Equal(Blue, UiScene.At(frame, 5, 125));
        // The picture covers x 0 to 40 and y 90 to 130, so this is near its bottom right corner
        // and the sample above is near its top left.
        Assert.Equal(Blue, UiScene.At(frame, 35, 95));
        Assert.Equal(Black, UiScene.At(frame, 45, 95));
    }

    /// <summary>Replaces the first character with a square picture, as an inline emoji would be.</summary>
    private sealed class PicturedText : Text
    {
        protected override void PopulateMesh(TextGenerator generated, VertexSink toFill)
        {
            // Must run first: the loop below edits vertices by index, and the base call is what
            // puts the first character's quad at 0 to 3.
            base.PopulateMesh(generated, toFill);
            Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            // Offsets from the rectangle's centre, in the same corner order as uv: top left, top
            // right, bottom right, bottom left. The first one lands at (100 - 100, 100 + 30) = (0,
            // 130).
            Vector3[] at = [new(-100, 30, 0), new(-60, 30, 0), new(-60, -10, 0), new(-100, -10, 0)];
            for (var i = 0; i < 4; i++)
            {
                toFill[i].Position = at[i];
                toFill[i].Uv1 = uv[i];
            }
        }
    }
}
