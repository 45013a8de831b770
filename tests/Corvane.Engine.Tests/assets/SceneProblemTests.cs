/*
 * Sets up a package folder as a scene folder; the tests write a .scene file into it with Write and
 * load it by its name without the extension. A misshapen placement or a refused file reference
 * leaves TryLoad true and puts the complaint in the log, while bad JSON makes it return false with
 * the reason in its out parameter. Icon reads back what a file reference produced.
 */
using System.Buffers.Binary;

namespace Corvane.Engine.Tests;

/// <summary>What a scene file gets wrong is reported with the file and the object, and, short of bad JSON, the rest is built.</summary>
public sealed class SceneProblemTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _folder;

    public SceneProblemTests()
    {
        _folder = Directory.CreateDirectory(Path.Combine(_f.Root, "package")).FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        // Registered while the folder holds no scene yet; the tests add their files later, so
        // scenes must be looked up at load time.
        _f.World.Scenes.AddSceneFolder(_folder);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first column is raw JSON placed inside the object "panel", the second the exact
    /// complaint that follows its name. The offending value is echoed without spaces, so [0, 0] is
    /// reported as [0,0].
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "\"rect\": {\"sizeDelta\": \"wide\", \"pivot\": [0, 1]}", "rect.sizeDelta: expected [x, y], got \"wide\"" },
        { "\"rect\": {\"z\": [1]}", "rect.z: expected a number, got [1]" },
        { "\"rect\": [0, 0]", "rect: expected an object, got [0,0]" },
        { "\"transform\": {\"position\": [1, 2]}", "transform.position: expected [x, y, z], got [1,2]" },
    };

    [Theory, MemberData(nameof(WrongShapes))]
    public void TryLoad_PlacementOfTheWrongShape_IsReportedAndTheRestBuilt(string placement, string problem)
    {
        // With two dollar signs only the doubled braces insert a value; single braces are plain
        // JSON.
        Write("shapes.scene", $$"""{"objects": [{"name": "panel", {{placement}}}, {"name": "after"}]}""");

        Assert.True(_f.World.Scenes.TryLoad("shapes", out var error), error);

        Assert.NotNull(_f.World.Scenes.Find("panel"));
        // This object comes after the faulty one, so finding it proves that building went on.
        Assert.NotNull(_f.World.Scenes.Find("after"));
        Assert.Contains(_f.Errors, e => e == $"scene 'shapes': 'panel': {problem}");
    }

    [Fact]
    public void TryLoad_BadJson_NamesTheFileAndTheLineCountedFromOne()
    {
        // On the third line, four spaces, the brace, "name", the colon and a space fill bytes 1 to
        // 13, so the unexpected closing brace is byte 14.
        var path = Write("broken.scene", "{\n  \"objects\": [\n    {\"name\": }\n  ]\n}");

        Assert.False(_f.World.Scenes.TryLoad("broken", out var error));

        Assert.StartsWith($"{path}: bad JSON at line 3, byte 14: ", error);
        // System.Text.Json puts its own zero-based LineNumber into its messages, which would
        // contradict the line number given here.
        Assert.DoesNotContain("LineNumber", error);
    }

    [Fact]
    public void FileReference_ThroughASymbolicLinkOutOfTheFolder_IsRefused()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_f.Root, "outside")).FullName;
        // A valid picture, so a null icon can only come from the refused reference and not from a
        // failed decode.
        File.WriteAllBytes(Path.Combine(outside, "secret.png"), FakeBackend.EncodeImage(1, 1, 0, 0, 0, 255));
        File.CreateSymbolicLink(Path.Combine(_folder, "images", "linked.png"), Path.Combine(outside, "secret.png"));
        // Here the folder is the link and secret.png itself an ordinary file, so checking only the
        // last part of the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "linked"), outside);
        File.WriteAllBytes(Path.Combine(_folder, "images", "inside.png"), FakeBackend.EncodeImage(1, 1, 0, 0, 0, 255));
        File.CreateSymbolicLink(Path.Combine(_folder, "images", "alias.png"), Path.Combine(_folder, "images", "inside.png"));
        Write("links.scene", """
            {"objects": [
              {"name": "file", "components": [{"type": "Badge", "fields": {"Icon": {"file": "images/linked.png"}}}]},
              {"name": "folder", "components": [{"type": "Badge", "fields": {"Icon": {"file": "linked/secret.png"}}}]},
              {"name": "alias", "components": [{"type": "Badge", "fields": {"Icon": {"file": "images/alias.png"}}}]}
            ]}
            """);

        Assert.True(_f.World.Scenes.TryLoad("links", out var error), error);

        Assert.Null(Icon("file"));
        Assert.Null(Icon("folder"));
        Assert.NotNull(Icon("alias")); // a link that stays inside is fine
        // Exactly two: the alias that stays inside must not add a complaint.
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("leaves the folder through a symbolic link")));
    }

    [Fact]
    public void FileReference_ToAPictureTooLarge_SaysSo()
    {
        // a PNG header declaring 17000 x 4 pixels: one side over the limit
        var png = new byte[33];
        // The 33 bytes are the signature (8), chunk length (4), chunk type (4), header data (13)
        // and checksum (4). No pixel data follows, so the refusal has to come from the declared
        // size.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        // 17000 x 4 is only 68,000 pixels, so it is the length of one side that is refused and not
        // the area.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 17000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 4);
        File.WriteAllBytes(Path.Combine(_folder, "images", "wide.png"), png);
        Write("wide.scene", """{"objects": [{"name": "x", "components": [{"type": "Badge", "fields": {"Icon": {"file": "images/wide.png"}}}]}]}""");
        // This test runs its own world on a HeadlessBackend, so it has to collect the errors
        // itself instead of reading _f.Errors.
        using var world = new World(new HeadlessBackend(8, 8), new EngineSettings { PersistentDataPath = _f.Root, PackagedAssetPath = _folder });
        var errors = new List<string>();
        // Attached before TryLoad so that nothing logged during the load is missed. The comparison
        // relies on LogSeverity being ordered from mild to severe.
        world.Application.LogMessageReceived += (text, _, severity) => { if (severity >= LogSeverity.Error) errors.Add(text); };
        world.Scenes.AddSceneFolder(_folder);

        Assert.True(world.Scenes.TryLoad("wide", out var error), error);

        Assert.Contains(errors, e => e.Contains("'images/wide.png': the image declares 17000x4 pixels, more than the 16384-pixel side"));
    }

    /// <summary>
    /// Throws when the object or its Badge is missing, so a null result means that only the icon
    /// was not set.
    /// </summary>
    private Sprite? Icon(string name) => _f.World.Scenes.Find(name)!.GetComponent<Badge>()!.Icon;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
