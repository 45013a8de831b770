/*
 * Checks which callbacks a world sends to behaviours, and in what order, as objects are created,
 * activated, reparented and destroyed, and how it copes with callbacks that destroy, disable or
 * throw. Tests attach Recorder components through Add; these write "label:callback" entries into
 * one shared journal, so the order between components can be compared as well. Many tests clear
 * the journal after set-up, so that the assertion covers just the action under test. Where a
 * callback has to act by itself, the test assigns the recorder's Hook.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The recorder is attached before Enabled is set, so on an active object "created" and
    /// "enabled" have already been sent when this returns. Passing enabled: false to get a
    /// component that was not enabled before therefore needs an inactive object.
    /// </summary>
    private Recorder Add(SceneObject obj, string label, bool enabled = true)
    {
        var r = Recorder.AddTo(obj, _journal, label);
        r.Enabled = enabled;
        return r;
    }

    [Fact]
    public void Frame_OnActiveObject_RunsCallbacksInDocumentedOrder()
    {
        // A 0.05 s frame holds one fixed step of 0.04 s and leaves 0.01 s over, so "a:fixed" is
        // expected once.
        _f.World.Time.FixedStepSeconds = 0.04f;
        var r = Add(_f.World.CreateObject("o"), "a");
        Assert.Equal(["a:created", "a:enabled"], _journal);

        _f.Step(0.05);
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:fixed", "a:frame", "a:late", "a:rendered"], _journal);

        _journal.Clear();
        // Destroy sends nothing at the time of the call; the object still gets its fixed, frame
        // and late callbacks in the next step before it goes.
        EngineObject.Destroy(r.SceneObject);
        Assert.Empty(_journal);
        _f.Step(0.05);
        // 0.01 left over plus 0.05 makes one more fixed step; destruction comes after late.
        Assert.Equal(["a:fixed", "a:frame", "a:late", "a:disabled", "a:destroyed"], _journal);
        Assert.False(r.IsAlive);
        Assert.False(r.SceneObject.IsAlive);
    }

    [Fact]
    public void Activation_OfInactiveHierarchy_CreatesParentBeforeChildAndSkipsDisabled()
    {
        var parent = _f.World.CreateObject("parent");
        // Deactivated before anything is attached, so "created" is held back for both objects
        // until the hierarchy becomes active.
        parent.SetActive(false);
        var child = _f.World.CreateObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        var off = Add(child, "off", enabled: false);
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // "created" depends on the object being active, "enabled" also on the component being on.
        // That is why "off" gets the first without the second.
        Assert.Equal(["p:created", "p:enabled", "c:created", "c:enabled", "off:created"], _journal);

        _journal.Clear();
        _f.Step();
        Assert.DoesNotContain("off:first", _journal);

        _journal.Clear();
        off.Enabled = true;
        Assert.Equal(["off:enabled"], _journal);
        _journal.Clear();
        _f.Step();
        // The "first" callback waits until the component has been enabled, and then comes ahead of
        // its other callbacks in that frame.
        Assert.Equal("off:first", _journal.First(j => j.StartsWith("off:")));

        _journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["p:disabled", "c:disabled", "off:disabled"], _journal);
    }

    [Fact]
    public void Destroy_NeverActivatedObject_SendsNoDestroyed()
    {
        var obj = _f.World.CreateObject("o");
        obj.SetActive(false);
        // The object is inactive, so this recorder has never been sent "created". Destroying it
        // must then send no "destroyed" either, though it still stops being alive.
        var r = Add(obj, "a");
        EngineObject.DestroyNow(obj);
        Assert.Empty(_journal);
        Assert.False(r.IsAlive);
        Assert.False(EngineObject.Exists(obj));
    }

    [Fact]
    public void DestroyNow_Hierarchy_DisablesThenDestroysTopDownAndDetaches()
    {
        var parent = _f.World.CreateObject("parent");
        var child = _f.World.CreateObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        _journal.Clear();

        EngineObject.DestroyNow(parent);
        // Disabling runs through the whole hierarchy before the first "destroyed" is sent, so no
        // object sees a destroyed relative while it is still enabled.
        Assert.Equal(["p:disabled", "c:disabled", "p:destroyed", "c:destroyed"], _journal);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(parent, _f.World.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void DestroyedCallback_DestroyingASiblingOfTheSameHierarchy_DestroysEachOnce()
    {
        var parent = _f.World.CreateObject("parent");
        var first = _f.World.CreateObject("first", parent.Transform);
        var second = _f.World.CreateObject("second", parent.Transform);
        // This destroys the sibling while the parent's destruction is already under way, so two
        // paths lead to "second". The journal must still hold a single "b:destroyed".
        Add(first, "a").Hook = (_, cb) => { if (cb == "destroyed") EngineObject.DestroyNow(second); };
        Add(second, "b");
        _journal.Clear();

        EngineObject.DestroyNow(parent);

        Assert.Equal(["a:disabled", "b:disabled", "a:destroyed", "b:destroyed"], _journal);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void DestroyedCallback_DestroyingAComponentOfTheSameObjectOrItself_DestroysEachOnce()
    {
        var obj = _f.World.CreateObject("o");
        // Declared ahead of the hook so that the lambda can capture it. It is assigned before the
        // hook can do anything, because the hook reacts to "destroyed" alone.
        Recorder? b = null;
        Add(obj, "a").Hook = (self, cb) =>
        {
            if (cb != "destroyed") return;
            EngineObject.DestroyNow(b);
            EngineObject.DestroyNow(self);
        };
        b = Add(obj, "b");
        _journal.Clear();

        EngineObject.DestroyNow(obj);

        Assert.Equal(["a:disabled", "b:disabled", "a:destroyed", "b:destroyed"], _journal);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void CreatedCallback_DestroyingItsOwnComponentAtOnce_StillActivatesTheNextComponent()
    {
        var obj = _f.World.CreateObject("o");
        // The object must be inactive here: on an active one, Add would send "created" before the
        // Hook is assigned, and the hook would miss it.
        obj.SetActive(false);
        Add(obj, "a").Hook = (self, cb) => { if (cb == "created") EngineObject.DestroyNow(self); };
        Add(obj, "b");

        obj.SetActive(true);

        // The component is gone before it could be enabled, so it gets neither "enabled" nor
        // "disabled". Its removal during activation must not make the walk skip "b".
        Assert.Equal(["a:created", "a:destroyed", "b:created", "b:enabled"], _journal);
    }

    [Fact]
    public void CreatedCallback_DisablingItself_SendsNoDisabledForAnEnableThatNeverHappened()
    {
        var obj = _f.World.CreateObject("o");
        obj.SetActive(false);
        Add(obj, "a").Hook = (self, cb) => { if (cb == "created") self.Enabled = false; };

        obj.SetActive(true);
        // The extra frame shows that the component, off since its "created" callback, gets no
        // "first" or "frame" later on.
        _f.Step();

        Assert.Equal(["a:created"], _journal);
    }

    [Fact]
    public void Destroy_Component_RemovesItAtEndOfFrameOnly()
    {
        var obj = _f.World.CreateObject("o");
        var r = Add(obj, "a");
        EngineObject.Destroy(r);
        // Until the frame ends, the component can still be found on its object.
        Assert.Same(r, obj.GetComponent<Recorder>());
        _f.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj.IsAlive);
        // A transform cannot be destroyed apart from its object; the call throws at once and does
        // not wait for the end of the frame.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
    }

    [Fact]
    public void AddedDuringFrame_StartsNextFrame_BeforeItsFirstFrameCall()
    {
        var obj = _f.World.CreateObject("o");
        var a = Add(obj, "a");
        var added = false;
        a.Hook = (_, cb) =>
        {
            // Without the flag, each frame would attach another "b".
            if (cb == "frame" && !added) { added = true; Add(obj, "b"); }
        };
        _f.World.Time.FixedStepSeconds = 1;
        _f.Step();
        Assert.DoesNotContain("b:first", _journal);
        Assert.DoesNotContain("b:frame", _journal);
        _journal.Clear();
        _f.Step();
        // The pending "first" is sent before the frame callbacks of older components too, so
        // "b:first" precedes even "a:frame".
        Assert.Equal(["b:first", "a:frame", "b:frame"], _journal.Where(j => j.EndsWith(":first") || j.EndsWith(":frame")));
    }

    [Fact]
    public void ThrowingCallback_IsLoggedWithOwner_AndOthersStillRun()
    {
        var obj = _f.World.CreateObject("boom");
        var a = Add(obj, "a");
        Add(obj, "b");
        a.Hook = (_, cb) => { if (cb == "frame") throw new InvalidOperationException("bad"); };
        _f.Step();
        Assert.Contains("b:frame", _journal);
        // The entry must carry both the exception's message, "bad", and the name of the owning
        // object, "boom".
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Exception && l.Text.Contains("bad") && l.Text.Contains("boom"));
    }

    [Fact]
    public void Step_FromInsideAFrame_IsRefused()
    {
        Add(_f.World.CreateObject("o"), "a").Hook = (r, cb) => { if (cb == "frame") r.World.Step(); };
        _f.Step();
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Exception && l.Text.Contains("Step was called from inside a frame"));
        // The refused inner call must not count as a frame; the outer one still completes and
        // gives 1.
        Assert.Equal(1, _f.World.Time.FrameCount);
    }

    [Fact]
    public void FocusLoss_PausesAndResumesBehavioursThatAreOn()
    {
        var r = Add(_f.World.CreateObject("o"), "a");
        _f.Step();
        _journal.Clear();
        _f.Backend.IsFocused = false;
        _f.Step();
        Assert.True(_f.World.Application.IsPaused);
        _f.Backend.IsFocused = true;
        // Focus returns in the same frame as the window is minimised, so the world stays paused
        // throughout. The two causes together give one "paused" and one "resumed", not two pairs.
        _f.Backend.IsMinimised = true;
        _f.Step();
        _f.Backend.IsMinimised = false;
        _f.Step();
        Assert.Equal(["a:paused", "a:resumed"], _journal.Where(j => j.EndsWith("paused") || j.EndsWith("resumed")));
        Assert.False(_f.World.Application.IsPaused);
    }

    [Fact]
    public void Reparent_UnderInactiveParent_Deactivates()
    {
        var inactive = _f.World.CreateObject("inactive");
        inactive.SetActive(false);
        var obj = _f.World.CreateObject("o");
        Add(obj, "a");
        _journal.Clear();
        obj.Transform.SetParent(inactive.Transform);
        Assert.Equal(["a:disabled"], _journal);
        // Only the effective state changes; the object's own flag stays on.
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.ActiveInHierarchy);
    }
}
