/*
 * Loads prefab JSON as an ObjectTemplate and checks the object trees that Instantiate builds from
 * it. LoadCard packs the JSON into a bundle together with the assets it refers to, so most tests
 * differ only in the JSON they pass. Faults in single values, names or references are logged and
 * the rest is still built, while JSON of the wrong structure yields no template at all.
 */
using System.Numerics;
using Corvane.Engine;
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// References are paths from the root object, such as face/pip, and they stand before the
    /// children they point to. Field names match in any letter case: "title" here and "Title" on
    /// the face are both accepted.
    /// </summary>
    private const string Card = """
        {
          "name": "card", "layer": "UI",
          "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10], "pivot": [0, 1]},
          "components": [{
            "type": "Badge",
            "fields": {
              "Score": 7, "title": "ace", "Mode": "Shiny", "Tint": "#00FF00", "Offset": [1, 2, 3],
              "Turn": [0, 0, 90], "Icon": {"asset": "icon"}, "Target": {"ref": "face/pip"},
              "Peer": {"ref": "face"}, "Notes": [{"asset": "rules"}], "Weights": [0.5, 1.5], "_speed": 4
            }
          }],
          "children": [
            {"name": "face", "transform": {"position": [0, 5, 0], "scale": [2, 2, 2]},
             "components": [{"type": "Badge", "enabled": false, "fields": {"Title": "face"}}],
             "children": [{"name": "pip", "active": false}]}
          ]
        }
        """;

    /// <summary>
    /// The icon and rules.txt are packed along because the card asks for them as "icon" and
    /// "rules"; without them its asset references would fail.
    /// </summary>
    private ObjectTemplate LoadCard(string json = Card)
    {
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("cards/card.prefab", json), Image("cards/icon.png"), Text("rules.txt", "r")), out var bundle, out _));
        return bundle.LoadAsset<ObjectTemplate>("card")!;
    }

    [Fact]
    public void Instantiate_BuildsHierarchyWithFieldsSetBeforeCreation()
    {
        var parent = _f.World.CreateUiObject("canvas");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var copy = LoadCard().Instantiate(parent.Transform);

        // Checked first, since a field that could not be set would leave an error here that
        // explains the later mismatches.
        Assert.Empty(_f.Errors);
        Assert.Equal("card", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(_f.World.Layers.IndexOf("UI"), copy.Layer);
        var badge = copy.GetComponent<Badge>()!;
        // Holds the title as it was when the component was created, which proves that the fields
        // were filled in before that and not afterwards.
        Assert.Equal("ace", badge.TitleWhenCreated);
        Assert.Equal((7, BadgeMode.Shiny, new Color(0, 1, 0), new Vector3(1, 2, 3), 4f), (badge.Score, badge.Mode, badge.Tint, badge.Offset, badge.Speed));
        // The angle goes through a quaternion and back, so it is compared to three decimals and
        // not exactly.
        Assert.Equal(90, EulerAngles.FromQuaternion(badge.Turn).Z, 3);
        Assert.Equal("icon", badge.Icon!.Name);
        Assert.Equal("r", Assert.Single(badge.Notes!).Text);
        Assert.Equal([0.5f, 1.5f], badge.Weights!);

        var face = copy.Transform.Find("face")!;
        // Peer and Target are both written as a "ref"; the type of the field decides whether the
        // component or the Transform of the object found is assigned.
        Assert.Same(face.SceneObject.GetComponent<Badge>(), badge.Peer);
        Assert.Same(copy.Transform.Find("face/pip"), badge.Target);
        // "enabled" switches off just the component, while "active" on the pip switches off the
        // object itself.
        Assert.False(face.SceneObject.GetComponent<Badge>()!.Enabled);
        Assert.False(badge.Target!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), face.LocalScale);
        Assert.Equal(new Vector2(-10, -10), copy.UiRect!.SizeDelta);
    }

    [Fact]
    public void Instantiate_TwiceGivesIndependentCopies()
    {
        var template = LoadCard();
        var a = template.Instantiate();
        var b = template.Instantiate();
        a.GetComponent<Badge>()!.Score = 1;
        // The second copy keeps the 7 from the file, so copies share neither components nor
        // children.
        Assert.Equal(7, b.GetComponent<Badge>()!.Score);
        Assert.NotSame(a.Transform.Find("face"), b.Transform.Find("face"));
        // Without a parent, the copy becomes a root of the active scene.
        Assert.Contains(a, _f.World.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// Each row holds a single fault and a fragment of its message. In the Camera row the value 0
    /// has the right type but is refused by the property itself, and that refusal also has to end
    /// up as a log line.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { """{"name": "x", "components": [{"type": "NoSuchType"}]}""", "unknown component type 'NoSuchType'" },
        { """{"name": "x", "components": [{"type": "Badge", "fields": {"Nope": 1}}]}""", "no settable field 'Nope'" },
        { """{"name": "x", "components": [{"type": "Badge", "fields": {"Score": "high"}}]}""", "Badge.Score: expected Int32" },
        { """{"name": "x", "components": [{"type": "Badge", "fields": {"Target": {"ref": "gone"}}}]}""", "no object at 'gone'" },
        { """{"name": "x", "components": [{"type": "Badge", "fields": {"Icon": {"asset": "nothing"}}}]}""", "has no Sprite 'nothing'" },
        { """{"name": "x", "layer": "Nowhere"}""", "no layer named 'Nowhere'" },
        { """{"name": "x", "components": [{"type": "Marker"}]}""", "component type 'Marker' is ambiguous" },
        { """{"name": "x", "components": [{"type": "Camera", "fields": {"OrthographicSize": 0}}]}""", "Camera.OrthographicSize: The orthographic size" },
    };

    [Theory, MemberData(nameof(Problems))]
    public void Instantiate_ProblemInFile_IsLoggedAndTheRestIsBuilt(string json, string problem)
    {
        var copy = LoadCard(json).Instantiate();
        Assert.True(copy.IsAlive);
        // The template is called "card" after its entry in the bundle; the "name" in the JSON,
        // here "x", names only the object.
        Assert.Contains(_f.Errors, e => e.Contains("template 'card'") && e.Contains(problem));
    }

    [Fact]
    public void ComponentType_ByFullName_ResolvesASharedSimpleName()
    {
        // The short name Marker is ambiguous on its own, so the namespace has to pick one of the
        // types that share it.
        var copy = LoadCard("""{"name": "x", "components": [{"type": "Corvane.Engine.Tests.Right.Marker"}]}""").Instantiate();
        Assert.NotNull(copy.GetComponent<Right.Marker>());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void BadTemplateJson_DoesNotLoad()
    {
        // The bundle itself opens, since the JSON is only parsed on load. A child must be an
        // object, and the message gives the position of the 3, children[0].
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("bad.prefab", """{"name": "x", "children": [3]}""")), out var bundle, out _));
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("bad"));
        Assert.Contains(_f.Errors, e => e.Contains("children[0]"));
    }
}
