/*
 * Checks how local and world placement depend on each other through a chain of parents, how Euler
 * angles map to rotations, and how objects are found by path. The placement tests build small
 * trees in the fixture's world, set a value at one level and read the result at another, comparing
 * through Near because the arithmetic rounds. The angle tests need no world and call the
 * conversion directly.
 */
using System.Numerics;
using Corvane.Engine;
using CsCheck;

namespace Corvane.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by the distance between the two points, which must be strictly below the tolerance,
    /// so the errors of the three axes count together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPosition_FollowsParentScaleRotationAndTranslation()
    {
        var parent = _f.World.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _f.World.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // The parent scales, then rotates, then moves: (1, 0, 0) becomes (2, 0, 0), then (0, 2,
        // 0), then (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAnglesInWorld);
        child.Position = new Vector3(10, 4, 0);
        // Setting the world position undoes the same steps in reverse: (10, 4, 0) less the
        // parent's position is (0, 4, 0), turned back by 90 degrees it is (4, 0, 0), and halved it
        // is (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(1, 0, 0))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldPlacementOnlyWhenAsked(bool keepWorld)
    {
        var parent = _f.World.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var obj = _f.World.CreateObject("obj").Transform;
        obj.LocalPosition = new Vector3(1, 1, 0);

        obj.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 1, 0), obj.Position);
            // The local scale drops to a half to cancel the parent's scale of 2; Z stays at 1
            // because the parent's Z scale is 1.
            Near(new Vector3(0.5f, 0.5f, 1), obj.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), obj.LocalPosition);
            // The local values are kept and now read in the parent's space: 5 + 2 * 1 = 7 on each
            // of X and Y.
            Near(new Vector3(7, 7, 0), obj.Position);
        }
        Assert.Same(parent, obj.Parent);
        Assert.DoesNotContain(obj.SceneObject, _f.World.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void WorldPlacement_FollowsChangesAfterItWasRead()
    {
        var root = _f.World.CreateUiObject("root").UiRect!;
        var middle = _f.World.CreateObject("middle", root).Transform;
        var leaf = _f.World.CreateObject("leaf", middle).Transform;
        var other = _f.World.CreateObject("other").Transform;
        // Reading here matters: without a read before the changes, the later assertions could not
        // reveal a placement kept from an earlier read.
        Near(Vector3.Zero, leaf.Position);

        middle.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.Position);
        root.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(3, 0, 0), leaf.Position);
        // The leaf's local position is still zero, so under its new parent it sits wherever that
        // parent is.
        leaf.SetParent(other, keepWorldPlacement: false);
        other.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), leaf.Position);

        // A child rect placed from its parent's corner moves when the parent's size changes.
        var corner = _f.World.CreateUiObject("corner", root).UiRect!;
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        // The corner lies half the root's side from its centre, times the root's scale: -50 * 3 =
        // -150. With a side of 200 it becomes -100 * 3 = -300.
        Near(new Vector3(-150, -150, 0), corner.Position);
        root.SizeDelta = new Vector2(200, 200);
        Near(new Vector3(-300, -300, 0), corner.Position);
    }

    [Fact]
    public void SetParent_UnderOwnChild_IsRefused()
    {
        var a = _f.World.CreateObject("a").Transform;
        var b = _f.World.CreateObject("b", a).Transform;
        // Accepting this would make the two transforms each other's ancestors, a loop with no
        // root.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Each row holds the angles in degrees, a point and where it must land. The rows with two
    /// angles tell the orders apart: in the second, turning about Y first would give (1, 0, 0)
    /// instead.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerOrder => new()
    {
        { new(0, 0, 90), new(1, 0, 0), new(0, 1, 0) },    // Z alone turns x into y
        { new(90, 90, 0), new(0, 0, 1), new(0, -1, 0) },  // X before Y: Y then leaves -y alone
        { new(0, 90, 90), new(1, 0, 0), new(0, 1, 0) },   // Z before Y: Y then leaves y alone
    };

    [Theory, MemberData(nameof(EulerOrder))]
    public void EulerAngles_ApplyZThenXThenY(Vector3 degrees, Vector3 point, Vector3 expected) =>
        Near(expected, Vector3.Transform(point, EulerAngles.ToQuaternion(degrees)));

    [Fact]
    public void EulerAngles_RoundTripThroughQuaternions()
    {
        // X stays short of 90 degrees either way, because there Y and Z turn about the same axis
        // and the angles are no longer unique. Rotations are compared, not angles, since different
        // angles can describe the same rotation.
        Gen.Select(Gen.Float[-89, 89], Gen.Float[0, 359], Gen.Float[0, 359]).Sample((x, y, z) =>
        {
            var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
            var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
            // Same rotation: q and -q are equal rotations.
            return MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f;
        });
    }

    [Fact]
    public void Find_WalksRelativePathsIncludingInactiveChildren()
    {
        var root = _f.World.CreateObject("canvas");
        var panel = _f.World.CreateObject("panel", root.Transform);
        var ok = _f.World.CreateObject("ok", panel.Transform);
        panel.SetActive(false);
        // A path given to a transform starts below it, so "canvas" is left out; the scene search
        // takes a bare name or the full path from the root.
        Assert.Same(ok.Transform, root.Transform.Find("panel/ok"));
        Assert.Null(root.Transform.Find("panel/cancel"));
        Assert.Null(_f.World.Scenes.Find("ok"));  // scene search sees active objects only
        panel.SetActive(true);
        Assert.Same(ok, _f.World.Scenes.Find("ok"));
        Assert.Same(ok, _f.World.Scenes.Find("canvas/panel/ok"));
    }
}
