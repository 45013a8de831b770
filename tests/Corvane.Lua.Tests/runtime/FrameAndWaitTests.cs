/*
 * Checks that LuaFrameDriver raises the frame beats and that Lua coroutines wait through an
 * ILuaRoutineHost. ManualHost stands in for the engine: a wait function hands it a resume action,
 * and the coroutine goes on only when the test calls Advance or invokes the action itself. Time is
 * therefore a plain number moved by the test, with no real delays. The constructor attaches the
 * host and starts the state, so UpdateBeat and the coroutine functions exist in each test.
 */
namespace Corvane.Lua.Tests.runtime;

public sealed class FrameAndWaitTests : IDisposable
{
    // A routine host that runs waits when the test says a frame or some time passed.
    private sealed class ManualHost : ILuaRoutineHost
    {
        /// <summary>
        /// Holds absolute due times on the Now clock, not the remaining seconds.
        /// </summary>
        private readonly List<(double Due, Action Resume)> _timed = [];
        private readonly List<Action> _nextFrame = [];
        /// <summary>
        /// Advance doesn't touch these. The test picks an entry and calls its Resume to say that
        /// the routine has finished.
        /// </summary>
        public readonly List<(object Routine, Action Resume)> Routines = [];
        public double Now;

        public void WaitSeconds(double seconds, Action resume) => _timed.Add((Now + seconds, resume));
        public void WaitFrame(Action resume) => _nextFrame.Add(resume);
        public void WaitRoutine(object routine, Action resume) => Routines.Add((routine, resume));

        /// <summary>
        /// Moves the clock, then runs the frame waits, then the timed waits that have come due.
        /// Both lists are copied and cleared first, because a resumed coroutine may register its
        /// next wait at once, and adding to a list during its own foreach would throw. A frame wait
        /// added here therefore runs on the next Advance.
        /// </summary>
        public void Advance(double seconds)
        {
            Now += seconds;
            var frame = _nextFrame.ToList();
            _nextFrame.Clear();
            foreach (var resume in frame) resume();
            var due = _timed.Where(t => t.Due <= Now).ToList();
            _timed.RemoveAll(t => t.Due <= Now);
            foreach (var (_, resume) in due) resume();
        }
    }

    private readonly LuaState _lua = new();
    private readonly ManualHost _host = new();

    public FrameAndWaitTests()
    {
        _lua.RoutineHost = _host;
        _lua.Start("Alias = 'first'");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Start_RunsAliasChunkFirst_ThenStartScript()
    {
        Assert.Equal("first", _lua.DoString("return Alias")[0]);
        Assert.Equal("table", _lua.DoString("return type(UpdateBeat)")[0]);
    }

    /// <summary>
    /// The log follows the order of the driver calls. Add's second argument is passed to the
    /// handler as self, which is how Tick finds self.name. Update takes the scaled step first, so
    /// 0.5 is deltaTime and 0.25 is unscaledDeltaTime.
    /// </summary>
    [Fact]
    public void Driver_RaisesBeatsWithTimeSteps()
    {
        _lua.DoString("""
            log = {}
            local obj = { name = 'o' }
            function obj:Tick() log[#log + 1] = self.name .. Time.deltaTime .. '/' .. Time.unscaledDeltaTime end
            UpdateBeat:Add(obj.Tick, obj)
            LateUpdateBeat:Add(function() log[#log + 1] = 'late' end)
            FixedUpdateBeat:Add(function() log[#log + 1] = 'fixed' .. Time.fixedDeltaTime end)
            """);
        using var driver = new LuaFrameDriver(_lua);
        driver.FixedUpdate(0.02);
        driver.Update(0.5, 0.25);
        driver.LateUpdate();
        Assert.Equal("fixed0.02,o0.5/0.25,late", _lua.DoString("return table.concat(log, ',')")[0]);
    }

    /// <summary>
    /// The failing handler is added first, so ran can only reach 1 if the beat goes on after the
    /// error and the exception reaches C# afterwards.
    /// </summary>
    [Fact]
    public void FailingHandler_DoesNotStopTheOthers()
    {
        _lua.DoString("""
            ran = 0
            UpdateBeat:Add(function() error('first fails') end)
            UpdateBeat:Add(function() ran = ran + 1 end)
            """);
        using var driver = new LuaFrameDriver(_lua);
        var error = Assert.Throws<LuaException>(() => driver.Update(0.1, 0.1));
        Assert.Contains("first fails", error.Message);
        Assert.Equal(1.0, _lua.DoString("return ran")[0]);
    }

    /// <summary>
    /// coroutine.start runs the body at once up to its first wait. That wait is due at 1, so the
    /// first Advance(0.5) does nothing and the second resumes it. The step wait is then registered
    /// while that Advance is already in its timed waits, so it takes one more call, however short.
    /// </summary>
    [Fact]
    public void WaitFunctions_ResumeThroughTheHost()
    {
        _lua.DoString("""
            steps = {}
            coroutine.start(function()
              steps[#steps + 1] = 'start'
              coroutine.wait(1)
              steps[#steps + 1] = 'waited'
              coroutine.step()
              steps[#steps + 1] = 'stepped'
              coroutine.waitforroutine('load')
              steps[#steps + 1] = 'routine'
            end)
            """);
        string Steps() => (string)_lua.DoString("return table.concat(steps, ',')")[0]!;
        Assert.Equal("start", Steps());
        _host.Advance(0.5);
        Assert.Equal("start", Steps());
        _host.Advance(0.5);
        Assert.Equal("start,waited", Steps());
        _host.Advance(0.1);
        Assert.Equal("start,waited,stepped", Steps());
        var (routine, resume) = Assert.Single(_host.Routines);
        Assert.Equal("load", routine);
        resume();
        Assert.Equal("start,waited,stepped,routine", Steps());
    }

    /// <summary>
    /// A resume action works once. The second call to first() comes while another coroutine is
    /// waiting, and must neither wake that one nor use up its own resume.
    /// </summary>
    [Fact]
    public void ResumeCalledTwice_DoesNotResumeALaterCoroutine()
    {
        _lua.DoString("log = {} coroutine.start(function() coroutine.waitforroutine('first') log[#log + 1] = 'first' end)");
        var first = _host.Routines[0].Resume;
        first();
        _lua.DoString("coroutine.start(function() coroutine.waitforroutine('second') log[#log + 1] = 'second' end)");
        first();
        Assert.Equal("first", _lua.DoString("return table.concat(log, ',')")[0]);
        _host.Routines[1].Resume();
        Assert.Equal("first,second", _lua.DoString("return table.concat(log, ',')")[0]);
    }

    /// <summary>
    /// ManualHost has no way to cancel a wait, so Advance(2) still invokes the stored action. The
    /// action itself must do nothing for a stopped coroutine.
    /// </summary>
    [Fact]
    public void StoppedCoroutine_IsNotResumed()
    {
        _lua.DoString("done = false co = coroutine.start(function() coroutine.wait(1) done = true end) coroutine.stop(co)");
        _host.Advance(2);
        Assert.Equal(false, _lua.DoString("return done")[0]);
    }

    [Fact]
    public void WaitOutsideCoroutine_IsALuaError()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)", "=s"));
        Assert.Equal("s:1: coroutine.wait must be called inside a coroutine", error.Message);
    }

    /// <summary>
    /// After the wait there is no Lua caller left to receive the error, so it leaves through the
    /// resume action and comes out of Advance.
    /// </summary>
    [Fact]
    public void ErrorAfterWait_ReachesTheHostWithTraceback()
    {
        _lua.DoString("coroutine.start(function() coroutine.wait(1) error('late failure') end)", "=s");
        var error = Assert.Throws<LuaException>(() => _host.Advance(1));
        Assert.Contains("late failure", error.Message);
        Assert.NotNull(error.LuaTraceback);
    }
}
