using System.Numerics;
using Corvane.Engine;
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

    [Fact]
    public void A_resized_window_re_applies_every_rule_from_the_captured_start_values()
    {
        var backend = new HeadlessBackend(1280, 720);
        using var world = TestWorld.CreateOn(backend);
        var start = new Vector3(2, 1, 0.5f);
        SceneObject With<T>(string name) where T : Component, new()
        {
            var o = world.CreateObject(name);
            o.Transform.LocalScale = start;
            o.AddComponent<T>();
            return o;
        }
        var wide = With<ScaleTransform2Canvas>("wide");
        var tall = With<ScaleNode2Canva>("tall");
        var panel = With<ScalePanel2Canvas>("panel");
        var box = world.CreateObject("box");
        box.AddComponent<BoxArea2D>().Size = new Vector2(4, 2);
        box.AddComponent<ScaleCollider2D2Canvas>();
        var effect = world.CreateObject("effect");
        var sparks = world.CreateObject("sparks", effect.Transform);
        sparks.Transform.LocalScale = start;
        sparks.AddComponent<ParticleEmitter>();
        effect.AddComponent<UIParticleScale>();
        world.Step();

        // Wide, tall, wide again, then back to the design size: each size is applied from the start
        // values, so the last one gives them back exactly and nothing compounds on the way.
        foreach (var (w, h) in new[] { (2340, 1080), (1024, 768), (2340, 1080), (1280, 720) })
        {
            backend.Resize(w, h);
            world.Step();

            AssertClose(start * (float)ScaleTransform2Canvas.Factor(w, h, 1280, 720), wide.Transform.LocalScale);
            AssertClose(start * (float)ScaleNode2Canva.Factor(w, h, 1280, 720), tall.Transform.LocalScale);
            AssertClose(start * (float)ScalePanel2Canvas.Factor(w, h, 1280, 720, 1280, 720), panel.Transform.LocalScale);
            var size = ScaleCollider2D2Canvas.Size(new Vector2(4, 2), w, h, 1280, 720);
            AssertClose(new Vector3(size, 0), new Vector3(box.GetComponent<BoxArea2D>()!.Size, 0));
            AssertClose(start * UIParticleScale.Factor(w, h, 1280, 720), sparks.Transform.LocalScale);
        }
        Assert.Equal(start, wide.Transform.LocalScale);
        Assert.Equal(new Vector2(4, 2), box.GetComponent<BoxArea2D>()!.Size);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}

/// <summary>The rules that shrink: the 2D box and the particle emitters.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class CanvasFitShrinkTests
{
    [Theory]
    // The design aspect: unchanged.
    [InlineData(1280, 720, 4, 2, 1f)]
    // A wide phone: the box keeps its width and divides its height by 1.21875; particles stay.
    [InlineData(2340, 1080, 4, 2 / 1.21875f, 1f)]
    // A tablet: the box's width times 0.75, and particles by 0.75.
    [InlineData(1024, 768, 3, 2, 0.75f)]
    public void The_box_and_the_particles_shrink_by_the_aspect_ratio(int w, int h, float boxWidth, float boxHeight, float particles)
    {
        var size = ScaleCollider2D2Canvas.Size(new Vector2(4, 2), w, h, 1280, 720);

        Assert.Equal(boxWidth, size.X, 5);
        Assert.Equal(boxHeight, size.Y, 5);
        Assert.Equal(particles, UIParticleScale.Factor(w, h, 1280, 720), 5);
    }

    [Fact]
    public void Particle_emitters_below_scale_from_their_wake_scale_and_a_destroyed_one_is_skipped()
    {
        using var world = TestWorld.Create(width: 1024, height: 768);
        var root = world.CreateObject("effect");
        root.SetActive(false);
        var kept = world.CreateObject("sparks", root.Transform);
        kept.Transform.LocalScale = new Vector3(2, 2, 2);
        kept.AddComponent<Corvane.Engine.ParticleEmitter>();
        var gone = world.CreateObject("smoke", root.Transform);
        gone.AddComponent<Corvane.Engine.ParticleEmitter>();
        gone.SetActive(false);
        root.AddComponent<UIParticleScale>();
        root.SetActive(true);
        EngineObject.DestroyNow(gone);

        world.Step();

        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), kept.Transform.LocalScale);
    }
}
