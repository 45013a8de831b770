using System.Numerics;
using Corvane.Engine;
using Corvane.Motion;

namespace Corvane.Engine.Tests;

/// <summary>A world whose frames last 0.05 s, with a scene object to tween.</summary>
internal sealed class TweenFixture : IDisposable
{
    public EngineFixture Engine { get; } = new();
    public World World => Engine.World;
    public TweenRunner Tweens => World.Tweens;
    public Transform Target { get; }

    public TweenFixture() => Target = World.CreateObject("target").Transform;

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / EngineFixture.FrameSeconds);
        Engine.Steps(frames);
    }

    public float X => Target.LocalPosition.X;

    public static Vector3 OnX(float x) => new(x, 0, 0);

    public void Dispose() => Engine.Dispose();
}
