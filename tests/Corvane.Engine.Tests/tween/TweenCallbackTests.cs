/*
 * Checks which callbacks a tween raises, and in what order, over a plain run, manual control, a
 * throwing callback, zero duration and reuse. Record hooks the callbacks up to one shared list,
 * and the tests compare that list after stepping whole frames of 0.05 s. The order in the list is
 * therefore the contract under test.
 */
using Corvane.Engine;
using Corvane.Motion;
using static Corvane.Engine.Tests.TweenFixture;

namespace Corvane.Engine.Tests;

public sealed class TweenCallbackTests : IDisposable
{
    private readonly TweenFixture _f = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _f.Dispose();

    private Tween Record(Tween t)
    {
        t.OnStart = _ => _calls.Add("start");
        t.OnPlay = _ => _calls.Add("play");
        t.OnUpdate = _ => _calls.Add("update");
        t.OnStepComplete = _ => _calls.Add("step");
        t.OnComplete = _ => _calls.Add("complete");
        t.OnKill = _ => _calls.Add("kill");
        t.OnRewind = _ => _calls.Add("rewind");
        t.OnPause = _ => _calls.Add("pause");
        return t;
    }

    [Fact]
    public void PlainRun_CallsInLifeOrder()
    {
        Record(_f.Tweens.LocalMove(_f.Target, OnX(1), 0.1f).SetLoops(2).SetDelay(0.05f));
        _f.Run(0.3);  // the delay ends on the first frame, which starts the tween at 0
        // Frame 1 gives play, start and an update at 0; frames 2 and 3 reach 0.05 and 0.1, ending
        // loop one; frames 4 and 5 end loop two and the tween. Frame 6 adds nothing.
        Assert.Equal(["play", "start", "update", "update", "update", "step", "update", "update", "step", "complete", "kill"], _calls);
    }

    [Fact]
    public void Controls_CallPauseRewindPlayAndKill()
    {
        var t = Record(_f.Tweens.LocalMove(_f.Target, OnX(1), 1));
        _f.Run(0.05);
        t.Pause();
        t.Play();
        t.Rewind();
        t.Restart();
        _f.Run(0.05);
        t.Kill();
        t.Kill();
        // Rewinding makes the tween start afresh, hence the second "start". The second Kill adds
        // no entry.
        Assert.Equal(["play", "start", "update", "pause", "play", "rewind", "play", "start", "update", "kill"], _calls);
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndTheTweenGoesOn()
    {
        var t = _f.Tweens.LocalMove(_f.Target, OnX(10), 1);
        t.OnUpdate = _ => throw new InvalidOperationException("callback broke");
        _f.Run(1.05);
        Assert.Equal(10, _f.X);
        // One entry per update: 1 s takes 20 frames, and the 21st finds the tween finished.
        Assert.Equal(20, _f.Engine.Logs.Count(l => l.Text.Contains("callback broke")));
    }

    [Fact]
    public void ZeroDuration_StillRunsTheWholeLife()
    {
        Record(_f.Tweens.Wait(0));
        _f.Engine.Step();
        Assert.Equal(["play", "start", "update", "step", "complete", "kill"], _calls);
    }

    [Fact]
    public void Recycle_ReusesAKilledTweenAfterThePass()
    {
        _f.Tweens.Recycle = true;
        var first = _f.Tweens.Wait(1);
        first.Kill();
        // The killed tween becomes available for reuse only after this step.
        _f.Engine.Step();
        var second = _f.Tweens.LocalMove(_f.Target, OnX(1), 1);
        Assert.Same(first, second);
        Assert.Null(second.OnKill);
        _f.Run(1.05);
        Assert.Equal(1, _f.X);
    }
}
