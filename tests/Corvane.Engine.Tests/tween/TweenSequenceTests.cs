/*
 * Checks how sequences place child tweens on a timeline, loop them, end them and refuse unsuitable
 * ones. The tests build a sequence, step the fixture to chosen times and compare positions with
 * values worked out from linear movement. Children are driven by their sequence, so looping or
 * killing it acts on them too.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Motion;
using static Corvane.Engine.Tests.TweenFixture;

namespace Corvane.Engine.Tests;

public sealed class TweenSequenceTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Placement_AppendJoinInsertIntervalAndCallback()
    {
        var other = _f.World.CreateObject("other").Transform;
        var calls = new List<double>();
        var s = _f.Tweens.Sequence()
            .Append(_f.Tweens.LocalMove(_f.Target, OnX(10), 1))             // 0 .. 1
            .Append(_f.Tweens.LocalMove(_f.Target, OnX(20), 1))             // 1 .. 2, from 10
            .Join(_f.Tweens.LocalMove(other, OnX(4), 0.5f))                 // 1 .. 1.5
            .Insert(0.5f, _f.Tweens.Scale(_f.Target, new Vector3(3), 1))    // 0.5 .. 1.5
            .AppendInterval(0.5f)                                           // ends at 2.5
            .InsertCallback(1.2f, () => calls.Add(_f.World.Time.ElapsedSeconds));
        // The two appended moves take 2 s and the interval adds 0.5; the joined and inserted
        // tweens end earlier and add nothing.
        Assert.Equal(2.5f, s.Duration, 5);

        _f.Run(1);
        Assert.Equal(10, _f.X, 3);
        Assert.Equal(0, other.LocalPosition.X, 3);
        // Scaling from 1 to 3 began at 0.5, so at 1 s it is halfway, at 2.
        Assert.Equal(2, _f.Target.LocalScale.X, 3);
        _f.Run(0.25);
        Assert.Equal(12.5f, _f.X, 3);
        Assert.Equal(2, other.LocalPosition.X, 3);
        Assert.Single(calls);
        _f.Run(1);
        Assert.Equal(20, _f.X, 3);
        // At 2.25 s the moves are over, but the trailing interval keeps the sequence alive until
        // 2.5.
        Assert.True(s.IsActive);
        _f.Run(0.3);
        Assert.False(s.IsActive);
        Assert.Single(calls);
    }

    [Fact]
    public void Loops_RestartEveryChildAndRunCallbacksEachLoop()
    {
        var calls = 0;
        var completes = 0;
        var s = _f.Tweens.Sequence()
            .Append(_f.Tweens.LocalMove(_f.Target, OnX(10), 1))
            .InsertCallback(0, () => calls++);
        s.SetLoops(3, LoopKind.BackAndForth);
        s.OnComplete = _ => completes++;
        _f.Run(1.5);
        Assert.Equal(5, _f.X, 3);   // second loop, backwards
        _f.Run(1.6);
        // The third loop runs forwards again, so the object ends at 10, not 0.
        Assert.Equal(10, _f.X, 3);
        Assert.Equal(1, completes);

        // The first sequence left the object at 10; without this reset the next move would go from
        // 10 to 10 and show nothing.
        _f.Target.LocalPosition = Vector3.Zero;
        var r = _f.Tweens.Sequence().Append(_f.Tweens.LocalMove(_f.Target, OnX(10), 1)).InsertCallback(0, () => calls++);
        r.SetLoops(3);
        calls = 0;
        _f.Run(1.25);
        Assert.Equal(2.5f, _f.X, 3);
        // Once at 0 s and once at 1 s, when the second loop begins.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void KilledSequence_KillsItsTweens()
    {
        var inner = _f.Tweens.LocalMove(_f.Target, OnX(10), 1);
        var s = _f.Tweens.Sequence().Append(inner);
        _f.Run(0.2);
        s.Kill();
        Assert.False(inner.IsActive);
        _f.Run(0.5);
        // Four frames moved it to 2, and the ten after the kill must not move it.
        Assert.Equal(2, _f.X, 3);
    }

    // Misuse that would break the timeline is refused at once.
    [Fact]
    public void Place_RefusesStartedLoopingForeverAndTakenTweens()
    {
        var started = _f.Tweens.LocalMove(_f.Target, OnX(1), 1);
        _f.Run(0.1);
        // Created after the run above, so it has not started and is refused only because another
        // sequence holds it.
        var taken = _f.Tweens.Wait(1);
        _f.Tweens.Sequence().Append(taken);
        var s = _f.Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => s.Append(started));
        // An endless child has no end time, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => s.Append(_f.Tweens.Wait(1).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => s.Append(taken));
    }
}
