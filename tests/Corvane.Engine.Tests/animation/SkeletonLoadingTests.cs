using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

public sealed class SkeletonLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the error list starts
    /// without messages from other cases.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The asset name is the file name without its folder and extension, and the sheet reference is
    /// resolved by the same kind of name.
    /// </summary>
    [Fact]
    public void Bundle_LoadsSkeletonData_WithItsSheetFromTheSameBundle()
    {
        // The sheet reference is spliced in by matching the text of Squares exactly. If that text
        // changes, Replace returns it as it was, no sheet is referenced, and the size check below
        // fails.
        var json = SkeletonFiles.Squares.Replace("\"pixelsPerUnit\": 1,", "\"pixelsPerUnit\": 1, \"sheet\": {\"asset\": \"sheet\"},");
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/squares.skeleton", json), Image("fx/sheet.png", 2, 1)), out var bundle, out var error), error);

        var data = bundle.LoadAsset<SkeletonData>("squares")!;

        Assert.Empty(_f.Errors);
        // Names come in the order of the file, so "swap" stands before "fade".
        Assert.Equal(["swap", "fade"], data.AnimationNames);
        Assert.Equal((2, 1), (data.Sheet!.Width, data.Sheet.Height));
        // Loading the name again, here through the untyped overload, has to give the same instance
        // and not a second parse.
        Assert.Same(data, bundle.LoadAsset("squares"));
    }

    /// <summary>
    /// A missing sheet is not fatal: the skeleton still loads, with a null Sheet, and the fault
    /// goes to the error log.
    /// </summary>
    [Fact]
    public void Bundle_SkeletonWithAMissingSheet_LogsItAndDrawsNothing()
    {
        var json = SkeletonFiles.Squares.Replace("\"pixelsPerUnit\": 1,", "\"sheet\": {\"asset\": \"nowhere\"},");
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/squares.skeleton", json)), out var bundle, out var error), error);

        Assert.Null(bundle.LoadAsset<SkeletonData>("squares")!.Sheet);
        // Two fragments are matched because the bundle's own name stands between them in the
        // message.
        Assert.Contains(_f.Errors, e => e.Contains("skeleton 'squares': sheet: bundle '") && e.Contains("has no Texture 'nowhere'"));
    }

    /// <summary>
    /// Each row pairs a JSON text with the part of the message that names the fault. Indexes in the
    /// paths count from 0, so bones[1] is the second bone. A row should break one rule only, or
    /// another check may report first and hide the one under test.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{"bones": []}""", "bones: a skeleton has at least one bone" },
        { """{"bones": [{"name": "a"}, {"name": "b", "parent": "c"}]}""", "bones[1].parent: 'c' is not a bone listed before it" },
        { """{"bones": [{"name": "a"}, {"name": "b"}]}""", "bones[1].parent: only the first bone is the root" },
        { """{"bones": [{"name": "a"}, {"name": "a", "parent": "a"}]}""", "bones[1].name: a second bone 'a'" },
        { """{"bones": [{"name": "a", "x": "far"}]}""", "bones[0].x: expected a number, got \"far\"" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "b"}]}""", "slots[0].bone: no bone 'b'" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "attachment": "x"}]}""", "slots[0].attachment: slot 's' has no attachment 'x'" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "color": "red"}]}""", "slots[0].color: expected a colour" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "attachments": {"s": {"x": {"region": [0, 0, 1]}}}}""", "attachments.s.x.region: expected [x, y, width, height]" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "attachments": {"s": {"x": {"region": [0, 0, 0, 1]}}}}""", "attachments.s.x.region: width and height are above 0" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"spin": []}}}}}""", "animations.w.bones.a.spin: expected rotate, translate or scale" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"rotate": []}}}}}""", "animations.w.bones.a.rotate: expected at least one key" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"rotate": [{"time": 1}, {"time": 0}]}}}}}""", "animations.w.bones.a.rotate[1].time: keys run in time order" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"rotate": [{"time": 0, "curve": "bouncy"}]}}}}}""", "animations.w.bones.a.rotate[0].curve: expected \"linear\", \"stepped\" or [x1, y1, x2, y2]" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"rotate": [{"time": 0, "curve": [2, 0, 0.5, 1]}]}}}}}""", "animations.w.bones.a.rotate[0].curve: control point times lie in 0..1" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"b": {}}}}}""", "animations.w.bones.b: no bone 'b'" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "animations": {"w": {"drawOrder": [{"time": 0, "order": []}]}}}""", "animations.w.drawOrder[0].order: lists every slot once (1)" },
        { """{"bones": [{"name": "a"}], "animations": {"w": {"events": [{"time": 0, "name": "e", "int": 1.5}]}}}""", "animations.w.events[0].int: expected a whole number" },
        { """{"bones": [{"name": "a"}], "sheet": "pic"}""", "sheet: expected an asset reference {\"asset\": name}" },
        { """{"bones": [{"name": "a"}], "pixelsPerUnit": 0}""", "pixelsPerUnit: must be above 0" },
        { """[1, 2]""", "the JSON text is not an object" },
        { """{"bones": [""", "bad JSON" },
    };

    /// <summary>
    /// The message has to begin with the name given to Parse and to contain the row's text, which
    /// leaves room for further detail after it, as a JSON syntax error may need.
    /// </summary>
    [Theory, MemberData(nameof(Malformed))]
    public void MalformedData_IsRefusedWithTheElementNamed(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse("bad", json, null));
        Assert.StartsWith("skeleton 'bad': ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void MalformedData_InABundle_FailsTheLoadWithTheFileAndElementNamed()
    {
        // Opening succeeds although the skeleton inside is bad, because the file is parsed when
        // the asset is loaded.
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/broken.skeleton", """{"bones": []}""")), out var bundle, out var error), error);

        Assert.Null(bundle.LoadAsset<SkeletonData>("broken"));
        // In a bundle the file path takes the place of the "skeleton '...'" prefix that a direct
        // Parse puts before the element.
        Assert.Contains(_f.Errors, e => e.Contains("cannot load 'fx/broken.skeleton': bones: a skeleton has at least one bone"));
    }

    [Fact]
    public void TooManyBones_AreRefusedBeforeTheyAreRead()
    {
        // One bone over the limit. The names differ and each bone after b0 has b0 as its parent,
        // so the count is the one rule this text breaks.
        var bones = string.Join(",", Enumerable.Range(0, SkeletonDataReader.MaxBones + 1).Select(i => i == 0 ? "{\"name\": \"b0\"}" : $"{{\"name\": \"b{i}\", \"parent\": \"b0\"}}"));
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse("big", $"{{\"bones\": [{bones}]}}", null));
        Assert.Contains($"bones: more than {SkeletonDataReader.MaxBones}", e.Message);
    }
}
