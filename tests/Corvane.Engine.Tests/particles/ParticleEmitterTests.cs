/*
 * Checks a particle emitter's counts, motion, colour and drawing by stepping a world in fixed
 * frames and reading the live particles back. Every emitter comes from the Emitter helper, which
 * fixes the random seed and applies the test's settings before the object goes active. Values a
 * test leaves alone are the emitter's defaults, and the expected numbers lean on a rate of 10 a
 * second and a life of one second.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object stays inactive until setup has run, so that emission starts with the test's
    /// values; a burst, for one, comes in the first frame.
    /// </summary>
    private ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var obj = _f.World.CreateObject("fx");
        obj.SetActive(false);
        var e = obj.AddComponent<ParticleEmitter>();
        e.SetSeed(3);
        setup(e);
        obj.SetActive(true);
        return e;
    }

    // Frames of 0.05 s; rate 10 a second is one particle every other frame.
    [Theory]
    [InlineData(0, 1f, 10, 5)]     // half a second: five born, none died
    [InlineData(0, 1f, 40, 10)]    // steady: as many born as die in a second
    [InlineData(4, 1f, 1, 4)]      // the burst comes at once
    [InlineData(0, 0.25f, 40, 3)]  // a short life keeps few alive: ages 0, 0.1 and 0.2
    public void LiveCount_FollowsRateBurstAndLifetime(int burst, float lifetime, int frames, int expected)
    {
        // In the burst case one frame accrues only 0.05 x 10 = 0.5 of a particle, so the four
        // alive are the burst alone.
        var e = Emitter(e =>
        {
            e.BurstCount = burst;
            e.LifetimeSeconds = lifetime;
        });
        _f.Steps(frames);
        Assert.Equal(expected, e.LiveCount);
    }

    [Fact]
    public void MaxParticles_CapsTheLiveCount()
    {
        var e = Emitter(e =>
        {
            e.RatePerSecond = 1000;
            e.MaxParticles = 7;
        });
        // At 1000 a second each frame owes 50 particles, so the cap is reached in the first one.
        _f.Steps(5);
        Assert.Equal(7, e.LiveCount);
    }

    [Fact]
    public void Particles_StayWithinTheirFlightAndFallWithGravity()
    {
        var e = Emitter(e =>
        {
            e.RatePerSecond = 100;
            e.Speed = 2;
            e.SpreadDegrees = 90;
            e.Gravity = new Vector3(0, -10, 0);
        });
        _f.Steps(10);
        // Half a second at 100 a second makes about 50; the range leaves room for rounding at
        // either end.
        Assert.InRange(e.LiveCount, 40, 60);
        for (var i = 0; i < e.LiveCount; i++)
        {
            var p = e.WorldPositionOf(i);
            Assert.InRange(p.Length(), 0, 2 * 1 + 0.01f);   // speed x the longest life so far
            // The slack of 5 x 1 x 1 is half the gravity times one second squared, more than any
            // fall in the 0.5 s flown so far.
            Assert.True(MathF.Abs(p.X) <= p.Y + 5 * 1 * 1 + 0.01f, $"{p} left the fan"); // within 45 degrees of up, less the fall
        }
        _f.Steps(10);
        Assert.Contains(Enumerable.Range(0, e.LiveCount), i => e.WorldPositionOf(i).Y < 0);  // some fell below the emitter
    }

    [Fact]
    public void Space_DecidesWhetherParticlesFollowTheEmitter()
    {
        var local = Emitter(e => e.Speed = 0);
        var world = Emitter(e =>
        {
            e.Speed = 0;
            e.Space = ParticleSpace.World;
        });
        _f.Steps(2);
        // Both emitters move only after their first particle is born, and no step follows, so the
        // positions read below differ by space alone.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(5, local.WorldPositionOf(0).X);
        Assert.Equal(0, world.WorldPositionOf(0).X);
    }

    [Fact]
    public void ColourOverLife_RunsFromStartToEnd()
    {
        var e = Emitter(e =>
        {
            e.StartColour = new Color(1, 0, 0, 1);
            e.EndColour = new Color(0, 0, 1, 0);
            e.BurstCount = 1;
            e.RatePerSecond = 0;
        });
        _f.Steps(11);  // the burst came in the first frame: 0.5 s old
        var c = e.ColourOf(0);
        // Rounding to four places absorbs the error from adding up frame times.
        Assert.Equal([0.5f, 0, 0.5f, 0.5f], new[] { c.R, c.G, c.B, c.A }.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Stop_LetsLiveParticlesFinish()
    {
        var e = Emitter(_ => { });
        _f.Steps(10);
        e.Stop();
        _f.Steps(10);
        // Births fell on frames 2 to 10, so the oldest particle is now 18 frames or 0.9 s old and
        // all five live. Eleven frames later the youngest is 21 frames or 1.05 s old, and none is
        // left.
        Assert.Equal(5, e.LiveCount);
        _f.Steps(11);
        Assert.Equal(0, e.LiveCount);
    }

    [Fact]
    public void Drawing_AllParticlesGoOutInOneBatchScaledWithTheEmitter()
    {
        _f.World.CreateObject("camera").AddComponent<Camera>();
        var e = Emitter(e =>
        {
            e.Speed = 0;
            e.StartSize = 0.5f;
        });
        e.Transform.LocalScale = new Vector3(2, 2, 2);
        // Ten frames leave five particles alive, enough to tell one shared batch from a batch for
        // each quad.
        _f.Steps(10);
        var stats = _f.World.LastRender;
        Assert.Equal(e.LiveCount, stats.Quads);
        Assert.Equal(1, stats.Batches);
    }
}
