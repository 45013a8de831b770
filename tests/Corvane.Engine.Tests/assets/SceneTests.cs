/*
 * Switches scenes from a folder and from a bundle and checks which objects survive. The
 * constructor writes the scenes Splash and Escape and registers their folder before any test runs.
 * A successful load destroys the objects of the active scene but not those in the persistent
 * scene; a failed one leaves everything in place. The same rules are checked for loading at once
 * and over frames.
 */
using Corvane.Engine;
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _folder;

    public SceneTests()
    {
        _folder = Path.Combine(_f.Root, "scenes");
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        File.WriteAllBytes(Path.Combine(_folder, "images", "logo.png"), FakeBackend.EncodeImage(1, 1, 0, 0, 255, 255));
        // The logo refers to the camera, which is listed after it, so references can only be
        // resolved once all objects of the scene exist.
        File.WriteAllText(Path.Combine(_folder, "Splash.scene"), """
            {"objects": [
              {"name": "logo", "components": [{"type": "Badge", "fields": {"Icon": {"file": "images/logo.png"}, "Target": {"ref": "camera"}}}]},
              {"name": "camera"}
            ]}
            """);
        // The scene is well formed apart from the path, so it loads and only its icon is refused.
        File.WriteAllText(Path.Combine(_folder, "Escape.scene"), """
            {"objects": [{"name": "x", "components": [{"type": "Badge", "fields": {"Icon": {"file": "../secret.png"}}}]}]}
            """);
        _f.World.Scenes.AddSceneFolder(_folder);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TryLoad_ReplacesTheSceneAndKeepsPersistentObjects()
    {
        var kept = _f.World.CreateObject("main");
        // Only the child is passed, yet its root "main" is expected to survive: keeping an object
        // keeps the whole tree it belongs to.
        _f.World.Scenes.KeepAcrossSceneChanges(_f.World.CreateObject("child", kept.Transform));
        var dropped = _f.World.CreateObject("old");

        Assert.True(_f.World.Scenes.TryLoad("Splash", out var error), error);

        Assert.Equal("Splash", _f.World.Scenes.ActiveSceneName);
        Assert.False(dropped.IsAlive);
        Assert.True(kept.IsAlive);
        // Find also searches the persistent objects, not just the scene that was loaded.
        Assert.Same(kept, _f.World.Scenes.Find("main"));
        var badge = _f.World.Scenes.Find("logo")!.GetComponent<Badge>()!;
        Assert.Equal((1, 1), (badge.Icon!.Texture.Width, badge.Icon.Texture.Height));
        // The file names an object, but Target receives that object's Transform.
        Assert.Same(_f.World.Scenes.Find("camera")!.Transform, badge.Target);
    }

    [Fact]
    public void SceneFolderGivenWithATrailingSlash_StillResolvesFileReferencesInside()
    {
        // Needs a second fixture, because _f already has the folder registered without the slash
        // and could resolve the picture through that.
        using var other = new EngineFixture();
        other.World.Scenes.AddSceneFolder(_folder + "/");
        Assert.True(other.World.Scenes.TryLoad("Splash", out var error), error);
        Assert.NotNull(other.World.Scenes.Find("logo")!.GetComponent<Badge>()!.Icon);
        Assert.Empty(other.Errors);
    }

    [Fact]
    public void ChildTakenOutOfAPersistentObject_StaysInThePersistentScene()
    {
        var keeper = _f.World.CreateObject("keeper");
        _f.World.Scenes.KeepAcrossSceneChanges(keeper);
        // Created after the keeper was made persistent, so the child gets its scene from its
        // parent and was never marked itself.
        var child = _f.World.CreateObject("child", keeper.Transform);

        // Without a parent the child becomes a root. It must become one in the scene it was
        // already in; in the active scene the next load would destroy it.
        child.Transform.SetParent(null);
        Assert.True(_f.World.Scenes.TryLoad("Splash", out var error), error);

        Assert.True(child.IsAlive);
        Assert.Same(_f.World.Scenes.PersistentScene, child.Scene);
    }

    [Fact]
    public void LoadOverFrames_SwitchesInALaterFrame()
    {
        var old = _f.World.CreateObject("old");
        var loading = _f.World.Scenes.LoadOverFrames("Splash");
        // The old scene stays in place until the new one is ready, so there is no moment without a
        // scene during the load.
        Assert.True(old.IsAlive);
        _f.StepUntil(() => loading.IsDone, "the scene load");
        Assert.Equal("", loading.Error);
        Assert.False(old.IsAlive);
        Assert.NotNull(_f.World.Scenes.Find("logo"));
    }

    [Fact]
    public void SceneInBundle_LoadsByName_WithAssetsFromThatBundle()
    {
        // The scene is stored as scenes/table.scene and asked for as "Table", so folder, extension
        // and letter case do not matter. Its icon "felt" is found in the bundle that holds the
        // scene.
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(
            Text("scenes/table.scene", """{"objects": [{"name": "t", "components": [{"type": "Badge", "fields": {"Icon": {"asset": "felt"}}}]}]}"""),
            Image("art/felt.png")), out _, out _));
        Assert.True(_f.World.Scenes.TryLoad("Table", out var error), error);
        Assert.Equal("felt", _f.World.Scenes.Find("t")!.GetComponent<Badge>()!.Icon!.Name);
    }

    /// <summary>
    /// The second row is refused for the form of its name, before it can count as merely not found.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "Nowhere", "no scene of that name" },
        { "../Splash", "a plain name" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Load_Unknown_FailsAndKeepsTheScene(string name, string reason)
    {
        var current = _f.World.CreateObject("current");
        Assert.False(_f.World.Scenes.TryLoad(name, out var error));
        Assert.Contains(reason, error);
        var loading = _f.World.Scenes.LoadOverFrames(name);
        _f.StepUntil(() => loading.IsDone, "the failed load");
        Assert.Contains(reason, loading.Error);
        // Checked after both attempts, so neither the immediate load nor the one over frames may
        // clear the scene before it knows that the new one exists.
        Assert.True(current.IsAlive);
    }

    [Fact]
    public void FileReference_OutsideTheSceneFolder_IsRefused()
    {
        // Puts a valid picture exactly where ../secret.png leads from the scene folder, so the
        // null icon comes from the refusal and not from a missing file.
        File.WriteAllBytes(Path.Combine(_f.Root, "secret.png"), FakeBackend.EncodeImage(1, 1, 0, 0, 0, 255));
        Assert.True(_f.World.Scenes.TryLoad("Escape", out _));
        Assert.Null(_f.World.Scenes.Find("x")!.GetComponent<Badge>()!.Icon);
        Assert.Contains(_f.Errors, e => e.Contains("leaves the folder"));
    }
}
