/*
 * Checks calls scheduled by method name on a Host behaviour: one-off, repeating, cancelled,
 * failing and unknown. Each test schedules a call, advances the fixture's world by hand and counts
 * the matching entries in the host's Journal, so world time moves only when a test steps it. xUnit
 * builds a new instance for each test, which gives each one its own world and host and disposes
 * them afterwards.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class InvocationTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;

    public InvocationTests() => _host = _f.World.CreateObject("host").AddComponent<Host>();

    public void Dispose() => _f.Dispose();

    private int Count(string name) => _host.Journal.Count(j => j == name);

    [Fact]
    public void Invoke_RunsOnceAfterTheDelay()
    {
        // With frames of 0.05 s, a delay of 0.12 s falls between frames: two steps reach 0.10 s,
        // the third reaches 0.15 s and is due.
        _host.Invoke("Once", 0.12f);
        Assert.True(_host.IsInvoking("Once"));
        _f.Steps(2);
        Assert.Equal(0, Count("once"));
        _f.Steps(3);
        Assert.Equal(1, Count("once"));
        Assert.False(_host.IsInvoking("Once"));
    }

    [Fact]
    public void Invoke_MethodThatReturnsAValue_RunsAndTheValueIsDropped()
    {
        _host.Invoke("Checked", 0);
        _f.Step();
        Assert.Equal(1, Count("checked"));
    }

    [Fact]
    public void InvokeRepeating_RunsAtEachIntervalUntilCancelled()
    {
        _host.InvokeRepeating("Tick", 0.1f, 0.2f);
        _f.Steps(2);  // t = 0.10: first call
        Assert.Equal(1, Count("tick"));
        _f.Steps(4);  // t = 0.30: second call
        Assert.Equal(2, Count("tick"));
        _host.CancelInvoke("Tick");
        _f.Steps(10);
        Assert.Equal(2, Count("tick"));
    }

    [Fact]
    public void InvokeRepeating_AfterALongFrame_SkipsMissedRepeats()
    {
        _host.InvokeRepeating("Tick", 0, 0.1f);
        // The limit must exceed the 1.0 s step, so that the frame really spans ten intervals and
        // there are repeats to miss.
        _f.World.Time.MaxDeltaSeconds = 10;
        _f.Step(1.0);
        Assert.Equal(1, Count("tick"));
        _f.Step(0.1);
        Assert.Equal(2, Count("tick"));
    }

    [Fact]
    public void Invocations_EndWithTheirOwner_AndFaultsAreLogged()
    {
        _host.InvokeRepeating("Fail", 0, 0.05f);
        _f.Step();
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Exception && l.Text.Contains("invocation failed"));
        EngineObject.DestroyNow(_host.SceneObject);
        Assert.False(_host.IsInvoking("Fail"));
    }

    [Fact]
    public void Invoke_UnknownMethod_WarnsAndSchedulesNothing()
    {
        _host.Invoke("Missing", 0);
        Assert.False(_host.IsInvoking("Missing"));
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Warning && l.Text.Contains("'Missing'"));
        // A zero interval is refused with an exception, whereas an unknown name only warns.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.InvokeRepeating("Tick", 0, 0));
    }
}
