/*
 * Opens asset bundles built in memory or on disk and checks what the engine finds, shares,
 * releases and refuses in them. Most tests go through Open, which asserts that the archive itself
 * opens, so a later failure concerns an entry or the lookup. Loads and opens over frames must be
 * stepped through the fixture until they report done before their result is read. Refused entries
 * are checked by a null asset together with the text gathered in the fixture's error list.
 */
using Corvane.Engine;
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

public sealed class BundleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The engine's own error becomes the assertion message, so an archive that does not open shows
    /// its reason. No file name is involved here, so a test that wants to find the bundle by name
    /// sets Name first.
    /// </summary>
    private AssetBundle Open(params (string, byte[])[] entries)
    {
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(entries), out var bundle, out var error), error);
        return bundle;
    }

    /// <summary>
    /// Order and case matter to the tests that share this: the image stands before the prefab of
    /// the same short name, so an untyped lookup of btn_ok gives the texture, and Rules.json has a
    /// capital that the listing must lower.
    /// </summary>
    private static readonly (string, byte[])[] Standard =
    [
        Image("ui/btn_ok.png"),
        Text("ui/btn_ok.prefab", """{"name": "ok"}"""),
        Text("config/Rules.json", """{"a": 1}"""),
        Text("lua/hall/main.lua.bytes", "return 1"),
        ("sound/click.wav", [0, 0, 255, 127]),
        ("fonts/ui.ttf", [1, 2, 3]),
    ];

    /// <summary>
    /// The columns are the name asked for, the type asked for (null for any) and the type expected
    /// back (null when nothing may be found).
    /// </summary>
    public static TheoryData<string, Type?, Type?> Lookups => new()
    {
        { "btn_ok", null, typeof(Texture) },                 // any type: the first entry of that name
        { "btn_ok", typeof(Sprite), typeof(Sprite) },        // an image loads as a sprite on request
        { "btn_ok", typeof(ObjectTemplate), typeof(ObjectTemplate) }, // same short name, other kind
        { "BTN_OK", typeof(Texture), typeof(Texture) },      // short names ignore case
        { "ui/btn_ok.png", null, typeof(Texture) },          // a full path works too
        { "rules", typeof(TextAsset), typeof(TextAsset) },   // entry names are lower-cased
        { "main.lua", null, typeof(TextAsset) },             // only the last extension goes
        { "click", typeof(AudioClip), typeof(AudioClip) },
        { "ui", typeof(Font), typeof(Font) },
        { "rules", typeof(Texture), null },                  // wrong type: nothing
        { "missing", null, null },
    };

    [Theory, MemberData(nameof(Lookups))]
    public void LoadAsset_FindsByShortNameOrPathAndType(string name, Type? requested, Type? expected)
    {
        var bundle = Open(Standard);
        var asset = bundle.LoadAsset(name, requested);
        // GetType compares the exact class, so a subclass of the expected type would fail. A null
        // asset gives null, which matches the rows that expect nothing.
        Assert.Equal(expected, asset?.GetType());
        if (asset is not null) Assert.Same(bundle, asset.Bundle);
    }

    [Fact]
    public void Bundle_ListsLowerCasePaths_AndGivesTheSameObjectTwice()
    {
        var bundle = Open(Standard);
        Assert.Contains("config/rules.json", bundle.GetAllAssetNames());
        // The count equals the number of entries, so the sprite that btn_ok.png can also yield
        // must not add a name of its own.
        Assert.Equal(Standard.Length, bundle.GetAllAssetNames().Length);
        var sprite = bundle.LoadAsset<Sprite>("btn_ok")!;
        // The sprite is loaded first, and the texture load after it must return the very object
        // the sprite holds. Decoding the image a second time would give an equal but separate
        // texture and fail here.
        Assert.Same(bundle.LoadAsset<Texture>("btn_ok"), sprite.Texture);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("btn_ok"));
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("main.lua")!.Text);
        Assert.Equal((2, 2), (sprite.Texture.Width, sprite.Texture.Height));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_ReleasesLoadedObjectsOnlyWhenAsked(bool withObjects)
    {
        var bundle = Open(Standard);
        bundle.Name = "ui";
        // Set as ui and found as UI: a new name takes effect at once, and the search ignores case.
        Assert.Same(bundle, _f.World.Bundles.Find("UI"));
        var text = bundle.LoadAsset<TextAsset>("rules")!;

        bundle.Unload(withObjects);

        Assert.False(bundle.IsAlive);
        Assert.Null(_f.World.Bundles.Find("ui"));
        // The bundle dies in both runs; the flag decides only about objects already loaded from
        // it. With true the text dies and reads as empty, with false it lives on and keeps its
        // content.
        Assert.Equal(!withObjects, text.IsAlive);
        Assert.Equal(withObjects ? "" : """{"a": 1}""", text.Text);
        // An unloaded bundle still answers without throwing: loads give null and the name list is
        // empty, whichever flag was used.
        Assert.Null(bundle.LoadAsset("rules"));
        Assert.Empty(bundle.GetAllAssetNames());
    }

    [Fact]
    public void LoadAssetOverFrames_CompletesInALaterFrame_AndMatchesTheLoadAtOnce()
    {
        var bundle = Open(Standard);
        var loading = bundle.LoadAssetOverFrames("btn_ok", typeof(Sprite));
        // Checked before any frame is stepped, so the load must not complete inside the call that
        // starts it.
        Assert.False(loading.IsDone);
        _f.StepUntil(() => loading.IsDone, "the sprite load");
        Assert.IsType<Sprite>(loading.Asset);
        Assert.Same(loading.Asset, bundle.LoadAsset<Sprite>("btn_ok"));

        var missing = bundle.LoadAssetOverFrames("nothing");
        _f.StepUntil(() => missing.IsDone, "the failed load");
        // A name the bundle lacks still ends as done, with a null asset; code that waits on IsDone
        // would otherwise wait forever.
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void LoadOverFrames_DecoderFault_EndsWithNullAndTheReason()
    {
        // This content leads to the decoder bug message. The fault must end the operation rather
        // than escape from the frame step or leave it pending.
        var bundle = Open(("ui/bug.png", "BUG"u8.ToArray()));
        var loading = bundle.LoadAssetOverFrames("bug");
        _f.StepUntil(() => loading.IsDone, "the failing load");
        Assert.Null(loading.Asset);
        Assert.Contains(_f.Errors, e => e.Contains("ui/bug.png") && e.Contains("decoder bug"));
    }

    [Fact]
    public void BrokenEntry_GivesNullAndAnError()
    {
        var bundle = Open(("ui/bad.png", [1, 2, 3]));
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Contains(_f.Errors, e => e.Contains("ui/bad.png") && e.Contains("not an image"));
    }

    [Fact]
    public void OpenFile_NamesTheBundleAfterTheFile_AndOverFramesToo()
    {
        var path = Path.Combine(_f.Root, "Hall_UI.abdata");
        File.WriteAllBytes(path, Zip(Standard));
        Assert.True(_f.World.Bundles.TryOpenFile(path, out var atOnce, out _));
        Assert.Equal("hall_ui", atOnce.Name);
        // The first bundle has to go before the same path is opened again, or the search at the
        // end could find it instead of the one opened over frames.
        atOnce.Unload(true);

        var opening = _f.World.Bundles.OpenFileOverFrames(path);
        _f.StepUntil(() => opening.IsDone, "the bundle open");
        Assert.Equal("hall_ui", opening.Bundle?.Name);
        Assert.Same(opening.Bundle, _f.World.Bundles.Find("hall_ui"));
    }

    /// <summary>
    /// Null content means that no file is written, so the path leads nowhere; the other row writes
    /// four bytes that are no zip archive.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadOpens => new()
    {
        { "missing.abdata", null, "no bundle file" },
        { "garbage.abdata", [1, 2, 3, 4], "not a bundle" },
    };

    [Theory, MemberData(nameof(BadOpens))]
    public void Open_BadFile_FailsWithAReason(string file, byte[]? content, string reason)
    {
        var path = Path.Combine(_f.Root, file);
        if (content is not null) File.WriteAllBytes(path, content);
        Assert.False(_f.World.Bundles.TryOpenFile(path, out _, out var error));
        Assert.Contains(reason, error);

        // The same path again, over frames: the reason must now arrive in Error, and the operation
        // must still finish.
        var opening = _f.World.Bundles.OpenFileOverFrames(path);
        _f.StepUntil(() => opening.IsDone, "the failed open");
        Assert.Null(opening.Bundle);
        Assert.Contains(reason, opening.Error);
    }

    [Fact]
    public void Material_ReadsShaderAndNamedValues()
    {
        // The material names its texture by short name, so the image is put into the same bundle
        // for it to be found.
        var bundle = Open(Image("tex/noise.png"), Text("mat/glow.mat", """
            {"shader": "ui/glow", "colors": {"tint": "#FF000080"}, "floats": {"amount": 0.25},
             "vectors": {"offset": [1, 2, 3, 4]}, "textures": {"noise": {"asset": "noise"}}}
            """));
        var material = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal("ui/glow", material.Shader.Name);
        Assert.Same(_f.World.Shaders.Find("ui/glow"), material.Shader);
        // The last two hex digits are the alpha: 0x80 is 128, giving 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), material.GetColor("tint"));
        Assert.Equal(0.25f, material.GetFloat("amount"));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), material.GetVector("offset"));
        Assert.Same(bundle.LoadAsset<Texture>("noise"), material.GetTexture("noise"));
    }

    /// <summary>
    /// The repeated key sits at the top of a template, deep inside a component's fields, and in a
    /// material, so the rule must hold at any of these levels and for both kinds of file.
    /// </summary>
    public static TheoryData<string, string, Type> FilesWithRepeatedKeys => new()
    {
        { "ui/card.prefab", """{"name": "a", "name": "b"}""", typeof(ObjectTemplate) },
        { "ui/card.prefab", """{"components": [{"type": "Badge", "fields": {"Score": 1, "Score": 2}}]}""", typeof(ObjectTemplate) },
        { "mat/card.mat", """{"shader": "a", "shader": "b"}""", typeof(Material) },
    };

    [Theory, MemberData(nameof(FilesWithRepeatedKeys))]
    public void LoadAsset_JsonWithARepeatedKey_IsRefusedWithAReasonInsteadOfThrowing(string path, string json, Type type)
    {
        var bundle = Open(Text(path, json));
        Assert.Null(bundle.LoadAsset("card", type));
        Assert.Contains(_f.Errors, e => e.Contains("cannot load") && e.Contains("bad JSON"));
    }

    [Fact]
    public void Material_ShaderThatIsNotAText_IsLoggedAndTheRestIsRead()
    {
        // A number where the shader's name belongs costs only the shader: the material is still
        // made and its amount still reads 0.5.
        var bundle = Open(Text("mat/glow.mat", """{"shader": 5, "floats": {"amount": 0.5}}"""));
        var material = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(0.5f, material.GetFloat("amount"));
        Assert.Same(_f.World.Shaders.Find(""), material.Shader);
        Assert.Contains(_f.Errors, e => e.Contains("material 'glow': shader"));
    }
}
