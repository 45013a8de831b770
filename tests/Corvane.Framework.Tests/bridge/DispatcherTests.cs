/*
 * Calls the handlers of a ZEBFrame_Dispatcher directly and checks what reaches the Lua trigger and
 * the log. The dispatcher shares the bridge's UiLoop, so a test calls a handler, runs World.Step
 * to let the queue make its pass, and only then looks at the result. The constructor wires a
 * recording trigger, whose calls collect in the Lua global got. Logger.Ins is static, so it is
 * swapped for the length of a test and put back in Dispose.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using IO;
using quillnet;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>Connection events to trigger calls, without a connection: the handlers are called as the network thread would.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class DispatcherTests : IDisposable
{
    private readonly BridgeWorld _bridge = new();
    private readonly ZEBFrame_Dispatcher _dispatcher;
    private readonly ZEBFrame_GladeLogger _logger = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the logger from before the
    /// swap.
    /// </summary>
    private readonly ILog _previous = Logger.Ins;

    public DispatcherTests()
    {
        Logger.Ins = _logger;
        _bridge.Run("got, trigger = recorder()");
        var trigger = _bridge.Lua.GetFunction("trigger")!;
        _dispatcher = new ZEBFrame_Dispatcher(trigger.Call, _bridge.Queue);
        _bridge.World.Step();
    }

    public void Dispose()
    {
        // Without this, the test's logger would stay in the static property for whatever runs
        // next.
        Logger.Ins = _previous;
        _bridge.Dispose();
    }

    public static TheoryData<SessionCloseReason, string> Reasons => new()
    {
        { SessionCloseReason.ClosedByRemotePeer, "ClosedByRemotePeer" },
        { SessionCloseReason.Stop, "Stop" },
        { (SessionCloseReason)42, "42" }, // a value no member has is written as its number
    };

    [Theory, MemberData(nameof(Reasons))]
    public void A_close_reaches_the_trigger_with_the_name_of_its_reason(SessionCloseReason reason, string text)
    {
        _dispatcher.OnClose(null!, reason);
        _bridge.World.Step();

        _bridge.Lua.SetGlobal("TEXT", text);
        // The reason travels in the text argument. A close carries no data, so bytes is an empty
        // string and not nil.
        _bridge.Run("assert(#got == 1 and got[1].event == 'OnClose' and got[1].text == TEXT and got[1].bytes == '', got[1].text)");
    }

    [Fact]
    public void A_trigger_error_is_logged_and_the_event_behind_it_is_delivered_in_the_same_pass()
    {
        _bridge.Run("""
            trigger_calls = {}
            function failing(event, text, bytes)
              trigger_calls[#trigger_calls + 1] = event .. ':' .. text .. ':' .. bytes
              if event == 'OnOpen' then error('no open for you') end
            end
            """);
        // A second dispatcher on the same queue, because the one from the constructor is tied to
        // the recording trigger.
        var dispatcher = new ZEBFrame_Dispatcher(_bridge.Lua.GetFunction("failing")!.Call, _bridge.Queue);
        dispatcher.OnOpen(null!);
        dispatcher.OnPush(null!, "pushed"u8.ToArray());
        dispatcher.OnError("went wrong");

        _bridge.World.Step();

        // The trigger notes each call before it raises, so the failed OnOpen is listed too. OnOpen
        // and OnPush carry the text 0, and only OnPush has bytes.
        _bridge.Run("assert(table.concat(trigger_calls, ' ') == 'OnOpen:0: OnPush:0:pushed OnError:went wrong:', table.concat(trigger_calls, ' '))");
        var logged = Assert.Single(_bridge.Log.Lines, l => l.Severity == LogSeverity.Exception);
        Assert.Contains("no open for you", logged.Text);
    }

    [Fact]
    public void A_request_from_the_peer_is_refused_with_a_warning_and_never_answered()
    {
        var answered = false;
        // The last argument is the callback that would send an answer, and the flag shows whether
        // it was called. The trigger must not hear of the request either.
        _dispatcher.OnRequest(null!, [1], _ => answered = true);
        _bridge.World.Step();

        Assert.False(answered);
        Assert.Contains(("Client shouldn't handle request!", LogSeverity.Warning), _bridge.Log.Lines);
        _bridge.Run("assert(#got == 0)");
    }
}
