/*
 * Runs the same decoding and drawing checks against whatever IBackend a derived class supplies
 * through With. The codec tests build small encoded inputs, hand them to the backend's codecs and
 * compare the decoded pixels, samples or masks, or the reason given for a refusal. The frame tests
 * build a World over the backend, step it, and check either the picture a ScreenCapture took or
 * the counts in LastRender. A capture is requested before the step that fills it, and its pixels
 * are read through At.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Corvane.Engine.Tests;

/// <summary>
/// What every backend must do, run once per backend: decoding without a display with the codecs it
/// hands out, and a frame that the world draws through its device with cameras, sprites, images and
/// text the same way.
/// </summary>
public abstract class BackendContract
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>Runs <paramref name="test"/> with the backend, on the thread that may use it.</summary>
    protected abstract T With<T>(Func<IBackend, T> test);

    /// <summary>
    /// Lets a test that returns nothing go through the one method a backend class implements: the
    /// body is wrapped in a function whose result, 0, is dropped. A lambda without a return value
    /// binds here, one that returns a value binds to the generic overload.
    /// </summary>
    private void With(Action<IBackend> test) => With(backend => { test(backend); return 0; });

    [ContractFact]
    public void ImageCodec_PngAndJpeg_GivePixels()
    {
        var png = EncodedImage(".png", 3, 2, new Color32(10, 200, 30, 255));
        var jpeg = EncodedImage(".jpg", 8, 8, new Color32(200, 30, 40, 255));

        With(backend =>
        {
            Assert.True(backend.Codecs.Images.TryDecode(png, ".png", out var decoded, out var error), error);
            Assert.Equal((3, 2), (decoded.Width, decoded.Height));
            // PNG is lossless, so the first pixel has to match to the byte; the JPEG below only
            // gets a range for its red channel.
            Assert.Equal([10, 200, 30, 255], decoded.Rgba[..4]);

            Assert.True(backend.Codecs.Images.TryDecode(jpeg, ".jpg", out var photo, out error), error);
            Assert.Equal((8, 8), (photo.Width, photo.Height));
            Assert.InRange(photo.Rgba[0], 190, 210); // lossy, but close
        });
    }

    /// <summary>
    /// Each row is the input, the extension and the exact message. The size rows reach the two
    /// limits separately: 16384x16384 passes the side limit but has 268435456 pixels, four times
    /// the pixel limit, while 65535x2 is only 131070 pixels and fails on its side alone.
    /// </summary>
    public static TheoryData<byte[], string, string> BadImages => new()
    {
        { [], ".png", "not a PNG or JPEG image" },                           // empty
        { Encoding.ASCII.GetBytes("hello"), ".png", "not a PNG or JPEG image" }, // not an image
        { [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], ".png", "the image data is damaged" }, // cut short
        { [1, 2, 3], ".gif", "unsupported image type '.gif', expected one of: .png, .jpg, .jpeg" },
        // small files that declare huge pictures are refused before anything is allocated for them
        { PngHeader(100_000, 100_000), ".png", "the image declares 100000x100000 pixels, more than the 16384-pixel side or 67108864-pixel limit" },
        { PngHeader(16_384, 16_384), ".png", "the image declares 16384x16384 pixels, more than the 16384-pixel side or 67108864-pixel limit" },
        { JpegFrameHeader(65_535, 2), ".jpg", "the image declares 65535x2 pixels, more than the 16384-pixel side or 67108864-pixel limit" },
    };

    /// <summary>
    /// Builds just the start of a PNG: 8 signature bytes, the chunk length 13, the name IHDR, its
    /// 13 bytes of data and 4 bytes of checksum, 33 in all. Width and height are big-endian at
    /// offsets 16 and 20. The checksum stays zero and no pixel data follows, yet the rows using
    /// this expect the size message, so the declared size has to be judged before either of those
    /// matters.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var header = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        header[24] = 8; // bit depth
        header[25] = 6; // RGBA
        return header;
    }

    // Start of image, an application segment to walk past, then a baseline frame header.
    private static byte[] JpegFrameHeader(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
    ];

    /// <summary>
    /// The whole message is compared, not a part of it, so rewording an error or changing how its
    /// numbers are formatted in one backend breaks this test.
    /// </summary>
    [ContractTheory, MemberData(nameof(BadImages))]
    public void ImageCodec_BadInput_FailsWithReason(byte[] bytes, string extension, string reason) =>
        With(backend =>
        {
            Assert.False(backend.Codecs.Images.TryDecode(bytes, extension, out _, out var error));
            Assert.Equal(reason, error);
        });

    [ContractFact]
    public void AudioDecoder_Wav_GivesSamples()
    {
        // Four interleaved stereo samples make two frames: left 32767 and right 0, then left
        // -32768 and right 16384. Hence FrameCount is 2 while Samples has indexes up to 3.
        var wav = Wav(sampleRate: 8000, channels: 2, [short.MaxValue, 0, short.MinValue, 16384]);

        With(backend =>
        {
            Assert.True(backend.Codecs.Sounds.TryDecode(wav, ".wav", out var audio, out var error), error);
            Assert.Equal((8000, 2, 2), (audio.SampleRate, audio.Channels, audio.FrameCount));
            // Three decimals absorb the scaling: 32767 / 32768 is 0.99997, which rounds to 1, so a
            // decoder may divide by 32767 or 32768 and still pass.
            Assert.Equal(1f, audio.Samples[0], 3);
            Assert.Equal(-1f, audio.Samples[2], 3);
            Assert.Equal(0.5f, audio.Samples[3], 3);

            // These bytes are the ones that decoded as .wav above, so the refusal has to come from
            // the extension and not from the content.
            Assert.False(backend.Codecs.Sounds.TryDecode(wav, ".flac", out _, out error));
            Assert.Contains("unsupported sound type '.flac'", error);
            Assert.False(backend.Codecs.Sounds.TryDecode([1, 2, 3], ".ogg", out _, out error));
            Assert.Equal("not a readable ogg sound", error);
        });
    }

    [ContractFact]
    public void GlyphRasterizer_LatinChineseSpaceAndBadFont_GiveMasksOrReasons()
    {
        var latin = TestFonts.Latin.Value;
        var chinese = TestFonts.Chinese.Value;

        With(backend =>
        {
            Assert.True(backend.Codecs.Glyphs.TryRasterize(latin, 32, 'A', out var a, out var error), error);
            Assert.True(a.Width > 10 && a.Height > 10 && a.AdvanceX > 10, $"'A' is {a.Width}x{a.Height}");
            // Somewhere inside the strokes a pixel must be fully covered; a mask of only partial
            // values would draw the letter faded.
            Assert.Contains(a.Alpha, value => value == 255);

            Assert.True(backend.Codecs.Glyphs.TryRasterize(chinese, 32, '中', out var zhong, out error), error);
            Assert.True(zhong.Width > 10 && zhong.Alpha.Any(value => value > 200));

            // A space is a success with an empty mask, not a failure: it has no width to draw, but
            // its advance must still move the next character along.
            Assert.True(backend.Codecs.Glyphs.TryRasterize(latin, 32, ' ', out var space, out _));
            Assert.Equal(0, space.Width);
            Assert.True(space.AdvanceX > 0);

            Assert.False(backend.Codecs.Glyphs.TryRasterize(new FontFace("bad", Encoding.ASCII.GetBytes("not a font at all")), 32, 'A', out _, out error));
            Assert.Equal("not a TrueType or OpenType font", error);
        });
    }

    [ContractFact]
    public void Frame_CameraSpriteImageAndText_DrawWhereTheyBelong()
    {
        // The picture and the screen size are carried out of the callback, so the world is already
        // disposed when the pixels are checked below. Positions are worked out from the backend's
        // own screen size, not from a fixed one.
        var pixels = With(backend =>
        {
            using var world = NewWorld(backend);
            var width = backend.Device.ScreenWidth;
            var height = backend.Device.ScreenHeight;

            var camera = world.CreateObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Blue;
            // A red 1x1 sprite at 100 pixels per unit, scaled to a square of 40 pixels, at the centre.
            var sprite = world.CreateObject("sprite");
            var texture = new Texture("red", 1, 1, [255, 0, 0, 255]);
            sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite("red", texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
            // Unscaled, the sprite is one world unit wide. Dividing 40 by the camera's pixels per
            // unit makes it 40 screen pixels whatever that setting is: at 100 the scale is 0.4,
            // and 0.4 x 100 = 40.
            sprite.Transform.LocalScale = new Vector3(40 / camera.PixelsPerUnit, 40 / camera.PixelsPerUnit, 1);

            // A canvas with a green image in the top-left 50x50 pixels and white text along the bottom.
            var canvas = world.CreateUiObject("canvas");
            canvas.AddComponent<Canvas>();
            var image = world.CreateUiObject("image", canvas.Transform);
            // UI coordinates grow upwards, and the position is that of the rectangle's centre.
            // From the top-left anchor, (25, -25) with a size of 50 puts the edges at 0 and 50
            // pixels on both axes.
            Place(image.UiRect!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, 50), new Vector2(25, -25));
            image.AddComponent<Image>().Color = Green;
            var label = world.CreateUiObject("label", canvas.Transform);
            // The anchors span the full bottom edge, so a width delta of 0 means as wide as the
            // canvas. A height of 40 centred 20 above the edge fills the bottom 40 rows, the ones
            // counted below.
            Place(label.UiRect!, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(0, 20));
            var text = label.AddComponent<Text>();
            text.Font = new Font("DroidSansFallbackFull", TestFonts.Chinese.Value.FileData);
            text.FontSize = 32;
            text.Content = "中文 Text";

            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            // The request must come before the step: that one step draws the frame and fills
            // Picture, which is read straight after.
            capture.Request();
            world.Step();
            return (capture.Picture ?? throw new InvalidOperationException("no picture was captured"), width, height);
        });

        var (image, w, h) = pixels;
        Assert.Equal(Blue32, At(image, w - 5, 5));          // background, top right
        Assert.Equal(Red32, At(image, w / 2, h / 2));        // sprite at the centre
        // The square reaches 20 pixels either side of the centre, so 25 lies 5 pixels beyond its
        // edge.
        Assert.Equal(Blue32, At(image, w / 2 + 25, h / 2));  // ... and no wider than 40 pixels
        Assert.Equal(Green32, At(image, 10, 10));            // image in the top-left corner
        Assert.Equal(Blue32, At(image, 60, 10));             // ... and no wider than 50 pixels
        // Glyph shapes depend on the font, so the test counts light pixels instead of probing
        // fixed places. The blue background already has full blue; it is red and green above 128
        // that tell a mostly covered text pixel from the background.
        var textPixels = 0;
        for (var y = h - 40; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                if (At(image, x, y) is { R: > 128, G: > 128, B: > 128 }) textPixels++;
        }

        Assert.True(textPixels > 100, $"only {textPixels} white text pixels along the bottom");
    }

    public static TheoryData<bool, byte> SecondCameraClears => new()
    {
        { true, 0 },    // the later camera's clear hides what the earlier one drew
        { false, 255 }, // without a clear both show
    };

    [ContractTheory, MemberData(nameof(SecondCameraClears))]
    public void Frame_TwoCameras_DrawInDepthOrder(bool secondClears, byte centreRed)
    {
        var centre = With(backend =>
        {
            using var world = NewWorld(backend);
            var first = world.CreateObject("first").AddComponent<Camera>();
            // The two masks share no layer, so the sprite, left on its default layer, is drawn by
            // the first camera only. The second camera's one visible effect is then its clear,
            // which is what the two cases switch.
            first.CullingMask = 1 << 0;
            var second = world.CreateObject("second").AddComponent<Camera>();
            second.Depth = 1;
            second.CullingMask = 1 << 1;
            second.ClearsScreen = secondClears;
            second.BackgroundColor = Blue;
            var texture = new Texture("red", 1, 1, [255, 0, 0, 255]);
            var sprite = world.CreateObject("sprite");
            sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite("red", texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            capture.Request();
            world.Step();
            var picture = capture.Picture!.Value;
            return At(picture, picture.Width / 2, picture.Height / 2);
        });

        // Red alone tells the outcomes apart: 255 is the sprite still showing, 0 is the blue clear
        // over it.
        Assert.Equal(centreRed, centre.R);
    }

    [ContractFact]
    public void Frame_ScreenOfControls_DrawsFramesChecksAndAClippedList()
    {
        var (frameEdge, frameMiddle, check, listInside, listCut, label) = With(backend =>
        {
            using var world = NewWorld(backend);
            // This world has no camera. The canvas is drawn all the same, and the spot the list
            // leaves uncovered is expected to be opaque black.
            var canvas = world.CreateUiObject("canvas");
            canvas.AddComponent<Canvas>();
            // A sliced button frame: a red ring one pixel wide around green, stretched to 60x30.
            var ring = new byte[3 * 3 * 4];
            // Pixel 4 is the middle of the 3x3 ring and turns green, the other eight red. The blue
            // byte is not assigned and stays 0 from the new array.
            for (var i = 0; i < 9; i++)
                (ring[i * 4], ring[i * 4 + 1], ring[i * 4 + 3]) = i == 4 ? ((byte)0, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)255);
            var button = world.CreateUiObject("button", canvas.Transform);
            // Centred 60 left of the middle and 60 wide, the button spans cx - 90 to cx - 30. The
            // probe at cx - 90 therefore hits its first column, which is red only if slicing keeps
            // the border when the image is stretched.
            Place(button.UiRect!, new(0.5f, 0.5f), new(0.5f, 0.5f), new(60, 30), new(-60, 0));
            var image = button.AddComponent<Image>();
            image.Sprite = new Sprite("ring", new Texture("ring", 3, 3, ring), new Rect(0, 0, 3, 3), new(0.5f, 0.5f)) { Border = new(1, 1, 1, 1) };
            image.Type = ImageType.Sliced;
            button.AddComponent<Button>();
            // A toggle that is on shows its blue check mark.
            var toggle = world.CreateUiObject("toggle", canvas.Transform);
            Place(toggle.UiRect!, new(0.5f, 0.5f), new(0.5f, 0.5f), new(20, 20), new(0, 0));
            var checkMark = world.CreateUiObject("check", toggle.Transform).AddComponent<Image>();
            checkMark.Color = Blue;
            var toggleControl = toggle.AddComponent<Toggle>();
            toggleControl.Graphic = checkMark;
            toggleControl.IsOn = true;
            // A 40x40 list viewport whose 40x200 content of red rows is cut at its bottom edge.
            var view = world.CreateUiObject("view", canvas.Transform);
            // The viewport covers 20 pixels above and below the middle, so the probes at cy + 19
            // and cy + 21 fall just inside and just outside its bottom edge.
            Place(view.UiRect!, new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 40), new(60, 0));
            var scroll = view.AddComponent<ScrollRect>();
            var content = world.CreateUiObject("content", view.Transform);
            Place(content.UiRect!, new(0, 1), new(1, 1), new(0, 200), Vector2.Zero);
            // With the pivot on the top edge and a position of zero, the content hangs from the
            // top of the viewport and runs 160 pixels past its bottom. Without clipping, the outer
            // probe would be red too.
            content.UiRect!.Pivot = new(0.5f, 1);
            content.AddComponent<Image>().Color = Red;
            scroll.Content = content.UiRect;
            var text = world.CreateUiObject("label", canvas.Transform);
            Place(text.UiRect!, new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 40), new(0, 60));
            var label = text.AddComponent<Text>();
            label.Font = new Font("latin", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
            label.FontSize = 32;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Content = "<color=#00FF00>██</color>";
            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            capture.Request();
            world.Step();
            var p = capture.Picture!.Value;
            int cx = p.Width / 2, cy = p.Height / 2;
            // The label sits 60 above the middle, which is cy - 60 in the picture because its rows
            // count downwards. One exact green pixel among the 80 is enough, so the width of the
            // block characters does not matter.
            var labelRow = Enumerable.Range(cx - 40, 80).Select(x => At(p, x, cy - 60)).ToHashSet();
            return (At(p, cx - 90, cy), At(p, cx - 60, cy), At(p, cx, cy), At(p, cx + 60, cy + 19), At(p, cx + 60, cy + 21), labelRow.Contains(Green32));
        });

        Assert.Equal(Red32, frameEdge);
        Assert.Equal(Green32, frameMiddle);
        Assert.Equal(Blue32, check);
        Assert.Equal(Red32, listInside);
        Assert.Equal(new Color32(0, 0, 0, 255), listCut);
        Assert.True(label, "the green label is missing");
    }

    [ContractFact]
    public void Frame_ManySpritesOfSmallTextures_ShareOneBatch()
    {
        var stats = With(backend =>
        {
            using var world = NewWorld(backend);
            world.CreateObject("camera").AddComponent<Camera>();
            // The sprites lie on top of each other at the origin, which does not matter: the test
            // reads draw counts, not pixels. Each has a texture of its own, so a single batch is
            // possible only when the textures are packed together.
            for (var i = 0; i < 20; i++)
            {
                var texture = new Texture($"t{i}", 8, 8);
                world.CreateObject($"s{i}").AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(texture);
            }
            world.Step();
            return world.LastRender;
        });

        Assert.Equal(20, stats.Quads);
        Assert.Equal(1, stats.Batches); // twenty textures, one atlas page
    }

    [ContractFact]
    public void Frame_Skeleton_DrawsItsSlotsInDrawOrder_TintedAndFlipped_InOneBatch()
    {
        var frames = With(backend =>
        {
            using var world = NewWorld(backend);
            var (cx, cy) = (backend.Device.ScreenWidth / 2, backend.Device.ScreenHeight / 2);
            var camera = world.CreateObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Blue;
            var obj = world.CreateObject("squares");
            obj.Transform.LocalScale = new Vector3(1 / camera.PixelsPerUnit, 1 / camera.PixelsPerUnit, 1); // a skeleton unit a pixel
            var skeleton = obj.AddComponent<SkeletalAnimation>();
            skeleton.Data = SkeletonData.Parse("squares", SkeletonFiles.Squares, SkeletonFiles.RedGreenSheet());
            var capture = world.CreateObject("capture").AddComponent<ScreenCapture>();
            var seen = new List<(Color32 Left, Color32 Centre, Color32 Right)>();
            // Takes one picture per call and records three probes across the middle row: the left
            // square alone, the overlap, and the right square alone. The request is repeated for
            // each step.
            void Frame()
            {
                capture.Request();
                world.Step();
                var image = capture.Picture!.Value;
                seen.Add((At(image, cx - 10, cy), At(image, cx, cy), At(image, cx + 10, cy)));
            }
            Frame();
            // Read before the next Frame call, because LastRender describes the latest step and
            // the later frames change the skeleton.
            var batches = world.LastRender.Batches;
            skeleton.SetAnimation(0, "swap", loop: false);
            Frame();
            // Clearing the track also has to bring back the first draw order. The black centre
            // expected in the third picture shows it: green times a red tint is black, whereas the
            // red square in front would have stayed red.
            skeleton.ClearTracks();
            skeleton.Color = Red;
            Frame();
            // The tint is removed first, so the last picture differs from the first by the flip
            // alone.
            skeleton.Color = Color.White;
            skeleton.FlipX = true;
            Frame();
            return (seen, batches);
        });

        var (pictures, skeletonBatches) = frames;
        var black = new Color32(0, 0, 0, 255);
        Assert.Equal((Red32, Green32, Green32), pictures[0]);   // front over back
        Assert.Equal((Red32, Red32, Green32), pictures[1]);     // the draw order key puts back over front
        Assert.Equal((Red32, black, black), pictures[2]);       // a red tint leaves no green
        Assert.Equal((Green32, Green32, Red32), pictures[3]);   // mirrored about the object
        Assert.Equal(1, skeletonBatches);
    }

    /// <summary>
    /// Byte forms of the float colours at the top of the class, compared exactly with captured
    /// pixels; a change to one set needs the same change in the other.
    /// </summary>
    private static readonly Color32 Red32 = new(255, 0, 0, 255);
    private static readonly Color32 Green32 = new(0, 255, 0, 255);
    private static readonly Color32 Blue32 = new(0, 0, 255, 255);

    /// <summary>
    /// Reads four bytes per pixel, rows from the top. In a picture 160 wide, (10, 2) is pixel 330
    /// and byte 1320. Only the array's own bounds are checked: an x equal to the width reads the
    /// first pixel of the next row.
    /// </summary>
    private static Color32 At(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// Where the two anchors coincide on an axis, sizeDelta is the size itself; where they differ,
    /// it is added to the span between them. The pivot is left alone, so a caller that needs
    /// another one sets it afterwards.
    /// </summary>
    private static void Place(UiRect rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// The caller owns the world and disposes it. Both paths point at one folder under the
    /// temporary directory, shared by the tests that use this.
    /// </summary>
    private static World NewWorld(IBackend backend)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-contract");
        return new World(backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
    }

    private static unsafe byte[] EncodedImage(string extension, int width, int height, Color32 colour)
    {
        // The type is written with its namespace because plain Color means the engine's float
        // colour here.
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A));
        try
        {
            // ExportImage picks the format from the file's extension, hence the detour through a
            // file. The new GUID in the name keeps test runs going on at the same time from
            // sharing one.
            var path = Path.Combine(Path.GetTempPath(), $"corvane-contract-{Guid.NewGuid():N}{extension}");
            Assert.True(Raylib.ExportImage(image, path));
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when the export assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes a 44-byte header for 16-bit PCM and then the samples, little-endian as BinaryWriter
    /// does. The sample count should be a multiple of the channels. For four stereo samples at 8000
    /// Hz the data is 8 bytes, the RIFF size 44, the block 4 bytes and the byte rate 32000.
    /// </summary>
    private static byte[] Wav(int sampleRate, int channels, short[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // The tags are written as UTF-8 bytes because BinaryWriter puts a length in front of a
        // string, which would shift the header.
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
            writer.Write(sample);
        writer.Flush();
        return stream.ToArray();
    }
}
