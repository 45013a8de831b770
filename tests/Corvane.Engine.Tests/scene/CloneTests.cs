/*
 * Checks what World.Instantiate copies, what it redirects to the copy and what it leaves shared.
 * One test clones an object with a child and references of several kinds, without giving a parent;
 * the other clones a UI row into a list. Together they show the two placement rules: without a
 * parent the world position is kept, with one the local placement is.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class CloneTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Instantiate_CopiesHierarchy_MapsInnerReferences_SharesOuterOnes()
    {
        // Lies outside the cloned hierarchy, so the copy must go on pointing at this same
        // component.
        var outside = _f.World.CreateObject("outside").AddComponent<Badge>();
        var holder = _f.World.CreateObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var item = _f.World.CreateObject("item", holder.Transform);
        item.Transform.LocalPosition = new Vector3(1, 2, 0);
        item.Layer = 1;
        var badge = item.AddComponent<Badge>();
        var hidden = _f.World.CreateObject("hidden", item.Transform);
        hidden.SetActive(false);
        var inner = hidden.AddComponent<Badge>();
        inner.Enabled = false;
        var icon = Sprite.Whole(new Texture("icon", 1, 1));
        var note = new TextAsset("n", [1]);
        (badge.Title, badge.Score, badge.Icon, badge.Target, badge.Peer, badge.Notes) = ("ace", 3, icon, hidden.Transform, outside, [note]);

        var copy = _f.World.Instantiate(item);

        Assert.Equal(("item", 1), (copy.Name, copy.Layer));
        Assert.Contains(copy, _f.World.Scenes.ActiveScene.Roots);
        // The item sits at (1, 2, 0) under a holder at (10, 0, 0). The copy becomes a root without
        // that holder, yet stays at the sum, (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
        var copied = copy.GetComponent<Badge>()!;
        Assert.NotSame(badge, copied);
        // TitleWhenCreated already holds the title, so field values must be copied before the
        // point where the new badge records it.
        Assert.Equal(("ace", 3, "ace"), (copied.Title, copied.Score, copied.TitleWhenCreated));
        Assert.Same(icon, copied.Icon);
        Assert.Same(outside, copied.Peer);
        var copiedHidden = copy.Transform.Find("hidden")!;
        // The target was inside the cloned hierarchy, so it is mapped to the matching new child.
        Assert.Same(copiedHidden, copied.Target);
        Assert.NotSame(hidden.Transform, copiedHidden);
        Assert.False(copiedHidden.SceneObject.ActiveSelf);
        Assert.False(copiedHidden.SceneObject.GetComponent<Badge>()!.Enabled);
        // The list is a new one, so adding to one badge's notes leaves the other's alone, but the
        // asset inside it is shared.
        Assert.NotSame(badge.Notes, copied.Notes);
        Assert.Same(note, Assert.Single(copied.Notes!));
    }

    [Fact]
    public void Instantiate_UnderParent_KeepsTheLocalPlacement()
    {
        var original = _f.World.CreateUiObject("row");
        original.UiRect!.SizeDelta = new Vector2(300, 40);
        original.UiRect.AnchoredPosition = new Vector2(0, -50);
        var list = _f.World.CreateUiObject("list");
        // An offset that would show up in the copy's anchored position if the world placement were
        // kept.
        list.Transform.LocalPosition = new Vector3(100, 100, 0);

        var copy = _f.World.Instantiate(original, list.Transform);

        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector2(300, 40), copy.UiRect!.SizeDelta);
        Assert.Equal(new Vector2(0, -50), copy.UiRect.AnchoredPosition);
    }
}
