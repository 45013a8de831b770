/*
 * Checks what tweens do to their targets: rotation, scale, image and material values, plain
 * callbacks and shakes, and how a tween ends when its target is destroyed or its setter throws. A
 * test starts tweens through the fixture, advances simulated time with Run or Step, then reads the
 * target back. Frames last 0.05 s, so a run slightly longer than the duration passes the end.
 * Midpoints are linear unless an ease is set.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Motion;
using static Corvane.Engine.Tests.TweenFixture;

namespace Corvane.Engine.Tests;

public sealed class TweenTargetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so tweens and moved targets cannot
    /// leak from one into the next.
    /// </summary>
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Rotate_PerformsFullTurnsWhileLocalRotateTakesTheShortWay()
    {
        var spun = _f.World.CreateObject("spun").Transform;
        _f.Tweens.Rotate(_f.Target, new Vector3(0, 0, 720), 1);
        _f.Tweens.LocalRotate(spun, new Vector3(0, 0, 270), 1);
        _f.Run(0.25);
        Assert.Equal(180, _f.Target.EulerAnglesInWorld.Z, 2);     // a quarter of two turns
        Assert.Equal(360 - 22.5f, spun.LocalEulerAngles.Z, 2);    // 270 is 90 the other way round
        _f.Run(1);
        // Two full turns come back to the starting orientation with the same sign; a negated
        // quaternion would give a dot product of -1 and fail.
        Assert.Equal(0, Quaternion.Dot(_f.Target.Rotation, Quaternion.Identity) - 1, 4);
        Assert.Equal(270, spun.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ScaleFadeColourAndMaterial_ReachTheirValues()
    {
        var ui = _f.World.CreateUiObject("ui");
        var image = ui.AddComponent<Image>();
        var material = new Material("m", _f.World.Shaders.Find("wave"));
        material.SetColor("_TintColor", Color.White);
        _f.Tweens.Scale(_f.Target, new Vector3(2, 3, 4), 1);
        _f.Tweens.Fade(image, 0.2f, 1);
        _f.Tweens.MaterialColour(material, "_TintColor", new Color(1, 0, 0, 1), 1);
        // Being at 1.5 halfway to 3 means the tween started from 0, the value it found, as nothing
        // here sets _Speed.
        _f.Tweens.MaterialFloat(material, "_Speed", 3, 1);
        _f.Run(0.5);
        Assert.Equal(0.6f, image.Color.A, 3);
        Assert.Equal(1.5f, material.GetFloat("_Speed"), 3);
        _f.Run(0.55);
        Assert.Equal(new Vector3(2, 3, 4), _f.Target.LocalScale);
        Assert.Equal(0.2f, image.Color.A, 5);
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_TintColor"));

        _f.Tweens.Colour(image, new Color(0, 0, 1, 1), 0.5f);
        _f.Run(0.55);
        Assert.Equal(new Color(0, 0, 1, 1), image.Color);
    }

    [Fact]
    public void Int_PassesRoundedValuesEndingAtTheTarget()
    {
        var seen = new List<int>();
        _f.Tweens.Int(0, 10, 1, seen.Add);
        _f.Run(1.1);
        // The raw values are 0.5, 1, 1.5, 2, 2.5 and so on; 0.5 gives 1 and 2.5 gives 3, so halves
        // go up, not to the even neighbour.
        Assert.Equal([1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10], seen.Take(20));
        Assert.Equal(10, seen[^1]);
    }

    [Fact]
    public void Float_PassesEveryValue()
    {
        var last = float.NaN;
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, hence 2 + 2 * 0.75 = 3.5.
        _f.Tweens.Float(2, 4, 1, v => last = v).SetEase(Ease.OutQuad);
        _f.Run(0.5);
        Assert.Equal(3.5f, last, 3);
    }

    // Each kind ends on the value it found and stays within its strength meanwhile.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Shake_StaysWithinItsStrengthAndReturns(int kind)
    {
        _f.Target.LocalPosition = new Vector3(1, 2, 3);
        _f.Target.LocalScale = Vector3.One;
        var strength = new Vector3(0.5f, 1, 0);
        Func<Vector3> read = kind switch
        {
            0 => () => _f.Target.LocalPosition - new Vector3(1, 2, 3),
            1 => () => _f.Target.LocalScale - Vector3.One,
            _ => () => Wrap(_f.Target.LocalEulerAngles),
        };
        _ = kind switch
        {
            0 => _f.Tweens.ShakePosition(_f.Target, 1, strength),
            1 => _f.Tweens.ShakeScale(_f.Target, 1, strength),
            _ => _f.Tweens.ShakeRotation(_f.Target, 1, strength * 20),
        };
        var scale = kind == 2 ? 20 : 1;
        var moved = false;
        // Nineteen frames reach 0.95 s, so the bounds are checked while the shake still runs; the
        // run after the loop crosses its end.
        for (var i = 0; i < 19; i++)
        {
            _f.Engine.Step();
            var offset = read();
            Assert.InRange(Math.Abs(offset.X), 0, strength.X * scale + 1e-3f);
            Assert.InRange(Math.Abs(offset.Y), 0, strength.Y * scale + 1e-3f);
            Assert.Equal(0, offset.Z, 3);
            moved |= offset.Length() > 0.05f * scale;
        }
        Assert.True(moved);
        _f.Run(0.1);
        Assert.Equal(0, read().Length(), 3);
    }

    private static Vector3 Wrap(Vector3 degrees) => new(Wrap(degrees.X), Wrap(degrees.Y), Wrap(degrees.Z));

    /// <summary>
    /// Brings 0 to 360 into -180 to 180: a swing of -5 degrees reads back as 355 and would
    /// otherwise break the bounds.
    /// </summary>
    private static float Wrap(float d) => d > 180 ? d - 360 : d;

    [Fact]
    public void DestroyedTarget_KillsTheTweenWithoutAnError()
    {
        var killed = 0;
        var obj = _f.World.CreateUiObject("gone");
        var image = obj.AddComponent<Image>();
        var move = _f.Tweens.Move(obj.Transform, OnX(10), 1);
        var fade = _f.Tweens.Fade(image, 0, 1);
        move.OnKill = fade.OnKill = _ => killed++;
        _f.Run(0.2);
        EngineObject.DestroyNow(obj);
        _f.Run(0.2);
        Assert.Equal(2, killed);
        Assert.False(move.IsActive || fade.IsActive);
        Assert.Empty(_f.Engine.Errors);
    }

    [Fact]
    public void ThrowingSetter_IsLoggedAndKillsOnlyThatTween()
    {
        _f.Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("setter broke"));
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1);
        _f.Run(0.5);
        Assert.Equal(5, _f.X, 3);
        // Half a second is ten frames, and a tween that outlived its exception would log again on
        // the next one, so a single entry proves the kill.
        Assert.Single(_f.Engine.Logs, l => l.Text.Contains("setter broke"));
    }
}
