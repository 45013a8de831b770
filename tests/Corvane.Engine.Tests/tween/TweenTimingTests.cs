/*
 * Checks when and how far a tween advances: loops, delay, start and end modes, speed, time scale,
 * update phases, playback controls and easing. Most cases move the fixture's target along X to 10,
 * so the expected X is ten times the share of the duration that has passed. Time moves only
 * through the fixture's Run or the engine's steps, in frames of 0.05 s, which makes the sampled
 * positions predictable. Settings are chained onto a new tween before the first frame runs.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Motion;
using static Corvane.Engine.Tests.TweenFixture;

namespace Corvane.Engine.Tests;

public sealed class TweenTimingTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void LocalMove_ReachesTheEndAndIsKilledAutomatically()
    {
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 1);
        _f.Run(0.5);
        Assert.Equal(5, _f.X, 3);
        _f.Run(0.6);
        Assert.Equal(10, _f.X, 5);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
    }

    // Three loops of 0 -> 10 over a second each, sampled a quarter into the second loop.
    [Theory]
    [InlineData(LoopKind.Restart, 2.5f)]       // starts over from 0
    [InlineData(LoopKind.BackAndForth, 7.5f)]  // runs back from 10
    [InlineData(LoopKind.Incremental, 12.5f)]  // starts where the first loop ended
    public void Loops_SecondLoopFollowsTheKind(LoopKind kind, float expected)
    {
        var steps = 0;
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetLoops(3, kind);
        t.OnStepComplete = _ => steps++;
        _f.Run(1.25);
        Assert.Equal(expected, _f.X, 3);
        _f.Run(2);
        Assert.Equal(3, steps);
        // BackAndForth also ends on 10, because its third loop runs forward again; Incremental has
        // added 10 three times.
        Assert.Equal(kind switch { LoopKind.Incremental => 30f, _ => 10f }, _f.X, 3);
    }

    [Fact]
    public void InfiniteLoops_KeepRunningAndCompleteIsIgnored()
    {
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetLoops(-1, LoopKind.BackAndForth);
        // Ten whole loops have passed, an even number, so the eleventh runs forward and is
        // halfway. An endless tween has no final value for Complete to jump to.
        _f.Run(10.5);
        Assert.Equal(5, _f.X, 3);
        t.Complete();
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Delay_StartsFromTheValueFoundWhenTheDelayEnds()
    {
        // The start value is read at 0.5 s, when X is already 6, so halfway is 6 + (10 - 6) * 0.5
        // = 8; a start taken at creation would give 5.
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetDelay(0.5f);
        _f.Run(0.25);
        Assert.Equal(0, _f.X);
        _f.Target.LocalPosition = OnX(6);
        _f.Run(0.75);  // half a second into the move
        Assert.Equal(8, _f.X, 3);
    }

    [Fact]
    public void From_RunsFromTheGivenValueToTheCurrentOne()
    {
        _f.Target.LocalPosition = OnX(4);
        ((ValueTween)_f.Tweens.LocalMove(_f.Target, OnX(10), 1)).From();
        // One frame is a twentieth of the way from 10 back to 4: 10 - 6 * 0.05 = 9.7.
        _f.Run(0.05);
        Assert.Equal(9.7f, _f.X, 3);
        _f.Run(1);
        Assert.Equal(4, _f.X, 4);
    }

    [Fact]
    public void Relative_AddsTheGivenChange()
    {
        _f.Target.LocalPosition = OnX(4);
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetRelative();
        _f.Run(1.05);
        Assert.Equal(14, _f.X, 4);
    }

    [Fact]
    public void Additive_MovesOnOneObjectCombine()
    {
        // Additive tweens contribute their own change instead of writing an absolute position, so
        // X ends at 10 - 2 = 8 although the shorter move finishes halfway through.
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetAdditive();
        _f.Tweens.LocalMove(_f.Target, new Vector3(0, 4, 0), 1).SetAdditive();
        _f.Tweens.LocalMove(_f.Target, OnX(-2), 0.5f).SetAdditive();
        _f.Run(1.05);
        Assert.Equal(new Vector3(8, 4, 0), _f.Target.LocalPosition);
    }

    [Fact]
    public void SpeedBased_DurationIsTheDistanceOverTheSpeed()
    {
        // Once the tween is speed-based, the 10 is units per second, so 5 units take 0.5 s.
        var t = _f.Tweens.LocalMove(_f.Target, OnX(5), 10);
        t.SetSpeedBased();
        _f.Run(0.25);
        Assert.Equal(0.5f, t.Duration, 5);
        Assert.Equal(2.5f, _f.X, 3);
    }

    [Fact]
    public void IgnoreTimeScale_RunsWhileScaledTimeStands()
    {
        var other = _f.World.CreateObject("other").Transform;
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetIgnoreTimeScale(true);
        // This move keeps scaled time and is the control: it must stay at 0 while the other one
        // runs.
        _f.Tweens.LocalMove(other, OnX(10), 1);
        _f.World.Time.TimeScale = 0;
        _f.Run(0.5);
        Assert.Equal(5, _f.X, 3);
        Assert.Equal(0, other.LocalPosition.X);
    }

    [Fact]
    public void FixedPhase_AdvancesByFixedSteps()
    {
        _f.World.Time.FixedStepSeconds = 0.02f;
        _f.Tweens.LocalMove(_f.Target, OnX(100), 1).SetPhase(UpdatePhase.Fixed);
        _f.Engine.Step();  // a 0.05 s frame holds two whole fixed steps
        // Two steps of 0.02 s move it by 100 * 0.04 = 4; advancing by the whole frame would give
        // 5.
        Assert.Equal(4, _f.X, 3);
    }

    [Fact]
    public void LatePhase_RunsAfterTheLateCallbacks()
    {
        var writer = _f.Target.SceneObject.AddComponent<LateWriter>();
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetPhase(UpdatePhase.Late);
        _f.Engine.Steps(2);
        Assert.Equal(1, _f.X, 3);
        Assert.Equal(0.5f, writer.Seen, 3);  // the late callback ran before this frame's advance
    }

    [Fact]
    public void Controls_GotoCompleteRewindRestart()
    {
        // Auto-kill is off because the tween must outlive Complete to be rewound and restarted.
        // Goto counts time within the move, without the delay, so 0.5 s of 2 s gives 2.5.
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 2).SetAutoKill(false).SetDelay(1);
        t.Goto(0.5f);
        Assert.Equal(2.5f, _f.X, 4);
        Assert.False(t.IsPlaying);
        _f.Run(1);
        Assert.Equal(2.5f, _f.X, 4);

        t.Goto(1, andPlay: true);
        _f.Run(0.5);
        Assert.Equal(7.5f, _f.X, 3);

        t.Complete();
        Assert.Equal(10, _f.X);
        Assert.True(t.IsComplete && t.IsActive);

        t.Rewind();
        Assert.Equal(0, _f.X);
        Assert.False(t.IsPlaying);

        t.Restart();
        _f.Run(1.5);  // the delay runs again first
        Assert.Equal(2.5f, _f.X, 3);
    }

    [Fact]
    public void PauseAndPlay_HoldAndResume()
    {
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 1);
        _f.Run(0.2);
        t.Pause();
        // If the pause did not hold, this second would finish the move and X would be 10.
        _f.Run(1);
        Assert.Equal(2, _f.X, 3);
        t.Play();
        _f.Run(0.2);
        Assert.Equal(4, _f.X, 3);
    }

    [Fact]
    public void CustomCurve_ReplacesTheEase()
    {
        // The two samples, at 0.45 s and 0.55 s, lie on either side of the jump. InQuad would give
        // about 2 at the first, so 0 shows that the curve took over.
        _f.Tweens.LocalMove(_f.Target, OnX(10), 1).SetEase(Ease.InQuad).SetEase(t => t < 0.5f ? 0 : 1);
        _f.Run(0.45);
        Assert.Equal(0, _f.X);
        _f.Run(0.1);
        Assert.Equal(10, _f.X);
    }

    [Fact]
    public void SetEase_UnknownCodeIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Tweens.Wait(1).SetEase((Ease)99));

    private sealed class LateWriter : Behaviour
    {
        public float Seen;

        protected internal override void OnLateFrame() => Seen = Transform.LocalPosition.X;
    }
}
