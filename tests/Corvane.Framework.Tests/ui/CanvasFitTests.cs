using System.Numerics;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.UI;

/// <summary>The canvas-fit rules for the screens phones have, with the default design of 1280 × 720.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class CanvasFitTests
{
    [Theory]
    // The design aspect, and any 16:9 screen: nothing changes.
    [InlineData(1280, 720, 1, 1, 1)]
    [InlineData(1920, 1080, 1, 1, 1)]
    // A wide phone: the transform and panel grow by (720 × 2340) / (1280 × 1080); the node stays.
    [InlineData(2340, 1080, 1.21875, 1, 1.21875)]
    // A tablet, taller than the design: the node grows by (768/1024) / (720/1280), and the panel,
    // narrower than its background, by (720/720) × (1280 × 768) / (720 × 1024).
    [InlineData(1024, 768, 1, 1.3333333, 1.3333333)]
    // A portrait screen: far taller than the design.
    [InlineData(720, 1280, 1, 3.1604938, 3.1604938)]
    public void The_scale_rules_give_the_factor_of_each_screen(int w, int h, double transform, double node, double panel)
    {
        Assert.Equal(transform, ScaleTransform2Canvas.Factor(w, h, 1280, 720), 6);
        Assert.Equal(node, ScaleNode2Canva.Factor(w, h, 1280, 720), 6);
        Assert.Equal(panel, ScalePanel2Canvas.Factor(w, h, 1280, 720, 1280, 720), 6);
    }

    [Theory]
    [InlineData(2340, 1080, 1.21875f, 1f)]
    [InlineData(1024, 768, 1f, 1.3333334f)]
    public void Each_component_scales_from_the_scale_its_object_had_at_start(int w, int h, float transformFactor, float nodeFactor)
    {
        using var world = TestWorld.Create(width: w, height: h);
        var start = new Vector3(2, 1, 0.5f);
        var wide = world.CreateObject("wide");
        wide.Transform.LocalScale = start;
        wide.AddComponent<ScaleTransform2Canvas>();
        var tall = world.CreateObject("tall");
        tall.Transform.LocalScale = start;
        tall.AddComponent<ScaleNode2Canva>();

        world.Step();
        world.Step();

        AssertClose(start * transformFactor, wide.Transform.LocalScale);
        AssertClose(start * nodeFactor, tall.Transform.LocalScale);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
