/*
 * Drives IO.Launcher from Lua over real loopback connections and checks what comes back to the
 * script. The constructor pairs a BridgeWorld, which holds the Lua state and the frames, with a
 * LoopbackServer whose address scripts read from SERVER. A test usually opens a tagged connection
 * with StartOpen, sends a command the server understands, such as 'pushes 3', and steps frames
 * until a Lua or C# condition holds. Trigger events gather in the Lua global got, while request
 * and lag answers go into globals of the test's own script.
 */
using Corvane.Framework.Tests.App;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>Lua to the wire and back: scripts use IO.Launcher against a loopback server and check what they got.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class LauncherWireTests : IDisposable
{
    private readonly BridgeWorld _bridge = new();
    private readonly LoopbackServer _server = new();

    public LauncherWireTests()
    {
        ByteBufferFunction.Register(_bridge.Lua);
        _bridge.Lua.SetGlobal("SERVER", _server.ConnectionStr);
    }

    public void Dispose()
    {
        _bridge.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Leaves the globals got and trigger behind for the test and returns once the open is
    /// recorded, so the session exists when the test sends. The tag is pasted into a quoted Lua
    /// string and must hold no quote or backslash.
    /// </summary>
    private void StartOpen(string tag, bool reconnect = false)
    {
        // The flag is written out as a Lua literal: C# would format it as True, which Lua reads as
        // an unset global, that is nil.
        _bridge.Run($"got, trigger = recorder() IO.Launcher.Start('{tag}', argsFor(SERVER, {(reconnect ? "true" : "false")}), trigger)");
        _bridge.StepUntil("count(got, 'OnOpen') == 1");
    }

    [Fact]
    public void Pushes_reach_the_trigger_in_order_after_open_with_text_zero()
    {
        StartOpen("pushes");
        _bridge.Run("IO.Launcher.Push('pushes', 'pushes 3')");
        _bridge.StepUntil("count(got, 'OnPush') == 3");

        // Entry 1 is the open, so push i sits at i + 1: the server's 'p1' is got[2] and 'p3' is
        // got[4]. The total of 4 rules out stray events.
        _bridge.Run("""
            assert(#got == 4, #got)
            assert(got[1].event == 'OnOpen' and got[1].text == '0' and got[1].bytes == '')
            for i = 1, 3 do
              local e = got[i + 1]
              assert(e.event == 'OnPush' and e.text == '0' and e.bytes == 'p' .. i, e.event .. ' ' .. e.bytes)
            end
            """);
    }

    [Fact]
    public void Requests_get_the_error_number_and_body_of_the_answer()
    {
        StartOpen("requests");
        // Answers are stored under the request's number, so their order of arrival does not
        // matter. The server splits at the first comma: '7,refused' comes back as error 7 with
        // body 'refused', while 'hello' has no comma and is echoed.
        _bridge.Run("""
            answers = {}
            local function answer(i) return function(err, body) answers[i] = { err = err, body = body } end end
            IO.Launcher.Request('requests', 'hello', answer(1))           -- echoed with 0
            IO.Launcher.Request('requests', '7,refused', answer(2))       -- the server's own error number
            IO.Launcher.Request('requests', '300,', answer(3))            -- no body arrives as an empty string
            IO.Launcher.Request('requests', ByteBuffer('0,bin\0ary'), answer(4)) -- a byte buffer, bytes kept whole
            IO.Launcher.Request('requests', '', answer(5))                -- an empty request is refused unsent
            """);
        _bridge.StepUntil("answers[1] and answers[2] and answers[3] and answers[4] and answers[5]");

        // 300 does not fit in one byte, so its row also shows that the error number travels wider
        // than that. The zero byte inside 'bin\0ary' would expose a body cut at its first zero.
        _bridge.Run("""
            local expected = { { 0, 'hello' }, { 7, 'refused' }, { 300, '' }, { 0, 'bin\0ary' }, { 4, '' } }
            for i, e in ipairs(expected) do
              assert(answers[i].err == e[1] and answers[i].body == e[2], i .. ': ' .. answers[i].err .. ' ' .. answers[i].body)
            end
            """);
    }

    [Fact]
    public void A_push_given_as_a_byte_buffer_reaches_the_server()
    {
        StartOpen("buffer");
        _bridge.Run("IO.Launcher.Push('buffer', ByteBuffer('from a buffer'))");
        _bridge.StepUntil(() => _server.Received.Contains("from a buffer"), "the push at the server");
    }

    [Fact]
    public void Lag_on_a_session_is_a_round_trip_in_milliseconds()
    {
        StartOpen("lag");
        _bridge.Run("IO.Launcher.Lag('lag', function(ms) lag = ms end)");
        _bridge.StepUntil("lag ~= nil");
        // 2147483647 is what a probe gets when there is no session, so a measured time must stay
        // below it.
        _bridge.Run("assert(lag >= 0 and lag < 2147483647, lag)");
    }

    [Fact]
    public void Every_lag_probe_is_answered_once_also_probes_asked_from_a_lag_callback()
    {
        // Lag calls are reused once answered: a probe asked from inside an answer must not lose either.
        StartOpen("lags");
        // Answers are counted rather than flagged, so one that comes twice shows as 2.
        _bridge.Run("""
            answers = { first = 0, second = 0, inner = 0 }
            IO.Launcher.Lag('lags', function()
              answers.first = answers.first + 1
              IO.Launcher.Lag('lags', function() answers.inner = answers.inner + 1 end)
            end)
            IO.Launcher.Lag('lags', function() answers.second = answers.second + 1 end)
            """);
        _bridge.StepUntil("answers.first == 1 and answers.second == 1 and answers.inner == 1");
        // One more round trip gives a duplicate answer time to arrive before the counts are read
        // again; the wait above ends as soon as they first reach 1.
        _bridge.Run("IO.Launcher.Lag('lags', function() answers.last = true end)");
        _bridge.StepUntil("answers.last");

        _bridge.Run("assert(answers.first == 1 and answers.second == 1 and answers.inner == 1, 'an answer came twice')");
    }

    [Fact]
    public void Without_a_session_a_request_gets_8_and_an_empty_string_and_lag_the_sentinel()
    {
        using var closed = new ClosedPort();
        _bridge.Lua.SetGlobal("CLOSED", closed.ConnectionStr);
        // This runs as one script before the test steps a frame, so the calls after Start find no
        // open session. Push and Sub take no callback; they must simply not raise.
        _bridge.Run("""
            got, trigger = recorder()
            IO.Launcher.Start('nosession', argsFor(CLOSED), trigger)
            IO.Launcher.Request('nosession', 'anything', function(err, body) answer = { err = err, body = body } end)
            IO.Launcher.Lag('nosession', function(ms) lag = ms end)
            IO.Launcher.Push('nosession', 'dropped')
            IO.Launcher.Sub('nosession', 'dropped')
            """);
        _bridge.StepUntil("answer ~= nil and lag ~= nil and count(got, 'OnError') == 1");

        _bridge.Run("""
            assert(answer.err == 8 and answer.body == '', answer.err .. ' ' .. answer.body)
            assert(lag == 2147483647, lag)
            assert(got[1].event == 'OnError' and got[1].text:find('Connection failed', 1, true), got[1].text)
            """);
    }

    [Fact]
    public void A_request_from_the_server_is_refused_with_a_warning_and_never_answered()
    {
        StartOpen("asked");
        _bridge.Run("IO.Launcher.Push('asked', 'ask')");
        _bridge.StepUntil(() => _bridge.Log.Lines.Any(l => l.Text == "Client shouldn't handle request!"), "the warning");

        Assert.Contains(("Client shouldn't handle request!", Corvane.Engine.LogSeverity.Warning), _bridge.Log.Lines);
        // A round trip after the request: had the client answered, the answer would have come first.
        _bridge.Run("IO.Launcher.Request('asked', 'after', function() after = true end)");
        _bridge.StepUntil("after");
        Assert.False(_server.AnsweredByClient);
    }

    [Fact]
    public void A_peer_close_is_reported_then_the_client_reconnects_and_a_stop_is_reported_as_Stop()
    {
        StartOpen("drop", reconnect: true);
        _bridge.Run("IO.Launcher.Push('drop', 'close')");
        // Stop has to wait for the second open: issued earlier, it could end the client before it
        // had reconnected.
        _bridge.StepUntil("count(got, 'OnOpen') == 2");
        _bridge.Run("IO.Launcher.Stop('drop')");
        _bridge.StepUntil("count(got, 'OnClose') == 2");

        _bridge.Run("""
            local expected = { { 'OnOpen', '0' }, { 'OnClose', 'ClosedByRemotePeer' }, { 'OnOpen', '0' }, { 'OnClose', 'Stop' } }
            assert(#got == #expected, #got)
            for i, e in ipairs(expected) do
              assert(got[i].event == e[1] and got[i].text == e[2] and got[i].bytes == '', i .. ': ' .. got[i].event .. ' ' .. got[i].text)
            end
            """);
        // One accept for the start and one for the reconnect. Stop ends the client although
        // automatic reconnecting is on, and its tag leaves Clients.
        Assert.Equal(2, _server.Accepted);
        Assert.False(ZEBFrame_Launcher.Clients.ContainsKey("drop"));
    }

    [Fact]
    public void Reconnect_closes_the_connection_as_Stop_and_opens_a_new_one()
    {
        // Automatic reconnecting is off here, so the second open comes from the explicit call.
        StartOpen("again");
        _bridge.Run("IO.Launcher.Reconnect('again')");
        _bridge.StepUntil("count(got, 'OnOpen') == 2");

        // got[2] lies between the two opens. The reason is Stop because this side closed, where a
        // close by the server gives ClosedByRemotePeer.
        _bridge.Run("assert(got[2].event == 'OnClose' and got[2].text == 'Stop', got[2].event .. ' ' .. got[2].text)");
        Assert.Equal(2, _server.Accepted);
    }

    [Fact]
    public void A_trigger_that_raises_on_open_is_logged_and_later_events_still_arrive()
    {
        // The push is sent before the error is raised, so its two answers reach a trigger that has
        // already failed once.
        _bridge.Run("""
            pushes = 0
            IO.Launcher.Start('raises', argsFor(SERVER), function(event, text, bytes)
              if event == 'OnOpen' then
                IO.Launcher.Push('raises', 'pushes 2')
                error('trigger failed on open')
              end
              if event == 'OnPush' then pushes = pushes + 1 end
            end)
            """);
        _bridge.StepUntil("pushes == 2");

        var failure = Assert.Single(_bridge.Log.Lines, l => l.Text.Contains("trigger failed on open"));
        Assert.Equal(Corvane.Engine.LogSeverity.Exception, failure.Severity);
        // The logger writes the error itself, not the text saying where it was caught.
        Assert.DoesNotContain(_bridge.Log.Lines, l => l.Text == "OnOpen");
    }

    [Fact]
    public void Starting_a_tag_that_is_started_raises_and_keeps_the_first_connection()
    {
        StartOpen("twice");
        var first = ZEBFrame_Launcher.Clients["twice"];

        _bridge.Run("""
            local ok, err = pcall(IO.Launcher.Start, 'twice', argsFor(SERVER), trigger)
            assert(not ok and err:find("The tag 'twice' is already started", 1, true), err)
            """);

        Assert.Equal(first, ZEBFrame_Launcher.Clients["twice"]);
        // A full round trip shows that the first connection still works, and the single accept
        // below that the refused Start opened no other.
        _bridge.Run("IO.Launcher.Request('twice', 'still', function(err, body) still = body end)");
        _bridge.StepUntil("still == 'still'");
        Assert.Equal(1, _server.Accepted);
    }
}
