using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>An emitter on a canvas object draws with its canvas, over the graphics before it, in canvas pixels.</summary>
public sealed class CanvasParticlesTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private ParticleEmitter Emitter(Vector2 centre, ParticleSpace space, float scale)
    {
        var obj = _scene.World.CreateUiObject("sparks", _scene.Canvas.Transform);
        obj.SetActive(false);
        var rect = obj.UiRect!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.LocalScale = new Vector3(scale, scale, 1);
        var e = obj.AddComponent<ParticleEmitter>();
        (e.Speed, e.StartSize, e.RatePerSecond, e.BurstCount, e.LifetimeSeconds, e.Space) = (0, 20, 0, 1, 10, space);
        e.StartColour = e.EndColour = new Color(1, 1, 0);
        obj.SetActive(true);
        return e;
    }

    [Theory]
    // local space: the object's matrix places and scales the particle
    [InlineData(ParticleSpace.Local, 1f, 10)]
    [InlineData(ParticleSpace.Local, 2f, 20)]
    // world space: the particle stays where it was emitted and its size takes the emitter's scale
    [InlineData(ParticleSpace.World, 2f, 20)]
    public void A_particle_shows_over_the_canvas_backdrop_at_its_place_and_size(ParticleSpace space, float scale, int halfSize)
    {
        _scene.World.CreateObject("camera").AddComponent<Camera>();
        _scene.AddImage("backdrop", new Vector2(100, 100), new Vector2(200, 200), colour: new Color(0, 0, 1));
        var emitter = Emitter(new Vector2(100, 100), space, scale);
        _scene.Step(2);

        var frame = _scene.Frame();
        Assert.Equal(1, emitter.LiveCount);
        Assert.Equal(new Color32(255, 255, 0, 255), UiScene.At(frame, 100, 100));
        Assert.Equal(new Color32(255, 255, 0, 255), UiScene.At(frame, 100 + halfSize - 2, 100));
        Assert.Equal(new Color32(0, 0, 255, 255), UiScene.At(frame, 100 + halfSize + 2, 100));
        // the backdrop and the particle, the camera pass drawing nothing of the emitter
        Assert.Equal(2, _scene.World.LastRender.Quads);
    }
}
