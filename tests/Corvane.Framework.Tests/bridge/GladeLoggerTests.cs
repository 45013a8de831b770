/*
 * Checks which log entries the script logger's calls produce, by stepping a headless world and
 * reading its captured log. A logger call only queues its line; the entry appears when World.Step
 * runs the main-thread queue, so the tests log first, step once and then assert. Written narrows
 * the capture to texts that begin with "line", which is why the logged samples start with that
 * word. The last tests go through Lua instead, where the argument list decides which variant runs.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>The script logger: which entry each call writes, when, and in what order.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class GladeLoggerTests : IDisposable
{
    private readonly BridgeWorld _bridge = new();
    /// <summary>
    /// A logger apart from the one BridgeWorld installs for the network library; both write through
    /// the same queue into the same captured log.
    /// </summary>
    private readonly ZEBFrame_GladeLogger _logger = new();

    /// <summary>
    /// Runs one frame before the test body, so work queued while the world was set up is not left
    /// for the step that a test measures.
    /// </summary>
    public GladeLoggerTests() => _bridge.World.Step();

    public void Dispose() => _bridge.Dispose();

    // Only the lines these tests write: a network line of an earlier test may land in this world too.
    private List<(string, LogSeverity)> Written() => _bridge.Log.Lines.Where(l => l.Text.StartsWith("line", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Each row pairs a call with the severity expected of it. The casts to object pick the
    /// overload for a plain value instead of the one for a string. The test without a hall replays
    /// the same rows and ignores the severities.
    /// </summary>
    public static TheoryData<Action<ZEBFrame_GladeLogger>, LogSeverity> Calls => new()
    {
        { l => l.Debug((object)"line"), LogSeverity.Info },
        { l => l.Debug("line"), LogSeverity.Info },
        { l => l.Debug("line {0}", "x"), LogSeverity.Info },
        { l => l.Info("line"), LogSeverity.Info },
        { l => l.Info("line {0}{1}", 1, 2), LogSeverity.Info },
        { l => l.Warn((object)"line"), LogSeverity.Warning },
        { l => l.Warn("line {0}", "w"), LogSeverity.Warning },
        // Error and Fatal both write error entries
        { l => l.Error("line"), LogSeverity.Error },
        { l => l.Error((object)"line"), LogSeverity.Error },
        { l => l.Fatal("line"), LogSeverity.Error },
        { l => l.Fatal("line {0}", 9), LogSeverity.Error },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Each_call_writes_one_entry_of_its_kind_at_the_next_pass(Action<ZEBFrame_GladeLogger> call, LogSeverity severity)
    {
        call(_logger);
        // Nothing may be written at the time of the call; without this check, a logger that wrote
        // at once would pass too.
        Assert.Empty(Written());

        _bridge.World.Step();

        // Single fails on a duplicate entry as well as on a missing one.
        var (_, written) = Assert.Single(Written());
        Assert.Equal(severity, written);
    }

    // The network thread outlives a hall. Its lines once threw while no hall's queue existed, and the network
    // loop's fault handler, logging that, threw again and ended the process.
    [Fact]
    public void A_line_logged_while_no_hall_runs_is_dropped_without_a_fault()
    {
        // The constructor's BridgeWorld has already created a queue, so a session is begun and
        // ended to clear UiLoop.Ins. The next assert confirms that state before anything is
        // logged.
        HallSession.Begin().Dispose();
        Assert.Null(UiLoop.Ins);

        foreach (var row in Calls) ((Action<ZEBFrame_GladeLogger>)row[0])(_logger);
        _logger.Exception("here", new InvalidOperationException("line"));
        _bridge.World.Step();

        Assert.Empty(Written());
    }

    [Fact]
    public void A_line_from_another_thread_is_written_on_the_main_thread_at_the_next_pass()
    {
        var worker = new Thread(() => _logger.Info("line from the network thread"));
        worker.Start();
        // The worker has to end before the step, or its line might not be queued yet when the pass
        // runs.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        var mainThread = Environment.CurrentManagedThreadId;
        int? writtenOn = null;
        // Subscribed only after the worker has ended: a line written directly on the worker's
        // thread would be missed here, writtenOn would stay null and the final assert would fail.
        _bridge.World.Application.LogMessageReceived += (text, _, _) =>
        {
            if (text == "line from the network thread") writtenOn = Environment.CurrentManagedThreadId;
        };

        _bridge.World.Step();

        Assert.Equal(mainThread, writtenOn);
    }

    [Fact]
    public void Formats_fill_their_placeholders()
    {
        _logger.Info("line {0} and {1}", "a", 2);
        _bridge.World.Step();
        Assert.Equal([("line a and 2", LogSeverity.Info)], Written());
    }

    [Fact]
    public void A_Debug_text_is_written_after_an_Info_logged_after_it()
    {
        // Both lines come out in one pass but in reverse: "line A" is logged first with Debug and
        // still lands after "line B".
        _logger.Debug("line A");
        _logger.Info("line B");
        _bridge.World.Step();
        Assert.Equal([("line B", LogSeverity.Info), ("line A", LogSeverity.Info)], Written());
    }

    [Fact]
    public void Exception_writes_the_error_and_not_where_it_was_caught()
    {
        ((quillnet.ILog)_logger).Exception("OnPush", new InvalidOperationException("line of the failure"));
        _bridge.World.Step();

        // Searches the captured lines by content instead of through Written, because the entry's
        // text need not begin with the exception's message.
        Assert.Contains(_bridge.Log.Lines, l => l.Severity == LogSeverity.Exception && l.Text.Contains("line of the failure"));
        Assert.DoesNotContain(_bridge.Log.Lines, l => l.Text.Contains("OnPush"));
    }

    public static TheoryData<string, string, LogSeverity> LuaCalls => new()
    {
        { "log:Info('line text')", "line text", LogSeverity.Info },                           // one text
        { "log:Warn('line {0} {1}', 3, true)", "line 3 True", LogSeverity.Warning },          // a format and values
        { "log:Error(IO.UiLoop.Ins)", "line", LogSeverity.Error },                            // another value: its text form
        { "log:Exception('where', 'line of a Lua error')", "line of a Lua error", LogSeverity.Exception }, // any error value
    };

    [Theory, MemberData(nameof(LuaCalls))]
    public void Lua_makes_its_own_logger_and_the_arguments_pick_the_variant(string call, string text, LogSeverity severity)
    {
        // Only the row that logs the queue object expects exactly "line". Naming the object makes
        // its text form begin with that word, so Written picks it up; StartsWith below then
        // accepts whatever follows.
        if (text == "line")
            _bridge.Queue.Name = "line object";
        _bridge.Run("log = IO.GladeLogger.New() " + call);
        _bridge.World.Step();

        var (written, kind) = Assert.Single(Written());
        Assert.StartsWith(text, written);
        Assert.Equal(severity, kind);
    }

    [Fact]
    public void Lua_gets_an_error_for_an_argument_list_no_variant_takes()
    {
        // The plain flag (true) makes find match the dots in the member name literally. If the
        // assert fails, the Lua error leaves Run as an exception and fails the test.
        _bridge.Run("local ok, err = pcall(function() IO.GladeLogger.New():Info() end) assert(not ok and err:find('IO.GladeLogger.Info', 1, true), err)");
    }
}
