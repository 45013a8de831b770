/*
 * Calls IO.Launcher from Lua with unknown tags, odd connection strings and missing arguments, and
 * checks the Lua error, the log and the client table. Failures take different routes: an unknown
 * tag or a bad port is logged and the call returns, a missing address or argument raises a Lua
 * error, and a failure on the start thread arrives later through the trigger. Clients and
 * NetworkThread are static and outlive a test. BridgeWorld.Dispose stops every tag left over,
 * which is what lets the next test expect an empty table.
 */
using Corvane.Framework.Tests.App;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>What the launcher does with tags it does not know, connection strings, and its own start.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class LauncherArgumentTests : IDisposable
{
    private readonly BridgeWorld _bridge = new();

    public void Dispose() => _bridge.Dispose();

    public static TheoryData<string> UnknownTagCalls => new()
    {
        "IO.Launcher.Stop('ghost')",
        "IO.Launcher.Reconnect('ghost')",
        "IO.Launcher.Sub('ghost', 'news')",
        "IO.Launcher.Push('ghost', 'data')",
        // the callbacks of these two are never called
        "IO.Launcher.Request('ghost', 'data', function() called = true end)",
        "IO.Launcher.Lag('ghost', function() called = true end)",
    };

    [Theory, MemberData(nameof(UnknownTagCalls))]
    public void A_call_on_an_unknown_tag_logs_it_and_does_nothing(string call)
    {
        _bridge.Run(call);
        // A marker queued after anything the call could have queued: once it ran, a callback would have too.
        _bridge.Run("IO.UiLoop.Ins:Perform(function() marker = true end)");
        // marker is an unset global, and so false, until the queued function runs in one of the
        // stepped frames.
        _bridge.StepUntil("marker");

        Assert.Equal(["No TcpClient Tag ghost"], _bridge.Log.Framework("[Error]"));
        // called is set only by the callbacks of Request and Lag, so nil shows that neither ran.
        _bridge.Run("assert(called == nil)");
        Assert.Empty(ZEBFrame_Launcher.Clients);
    }

    public static TheoryData<string, string?, int> Addresses => new()
    {
        { "127.0.0.1:5001", "127.0.0.1", 5001 },   // the default
        { "fe80::1:7000", "fe80::1", 7000 },       // the host is everything before the last colon
        { "localhost:80", "localhost", 80 },       // a name is kept for the client to resolve
        { "::1:9", "::1", 9 },                     // leading colons make empty pieces, which are dropped
    };

    [Theory, MemberData(nameof(Addresses))]
    public void A_connection_string_gives_the_client_its_host_and_port(string connection, string? host, int port)
    {
        _bridge.Lua.SetGlobal("CONNECTION", connection);
        // Reconnecting is off so that an address nobody answers is not tried again and again
        // during the test.
        _bridge.Run("local args = IO.LauncherArgs.New() args.ConnectionStr = CONNECTION args.AutoReconnectEnabled = false IO.Launcher.Start('address', args, function() end)");

        // Read straight after Start with no frame stepped: the client is in the table by the time
        // Start returns.
        var client = ZEBFrame_Launcher.Clients["address"].TcpClient;
        Assert.Equal((host, port), (client.Host, client.Port));
    }

    public static TheoryData<string> BadPorts => new()
    {
        "example:abc",   // the last piece is the port
        "abc",           // a lone word is taken for the port
        "host:",         // empty pieces are dropped, so the host is taken for the port
        "h:99999999999", // beyond a 32-bit number
    };

    [Theory, MemberData(nameof(BadPorts))]
    public void A_port_that_is_no_number_is_logged_and_creates_nothing(string connection)
    {
        _bridge.Lua.SetGlobal("CONNECTION", connection);
        // There is no pcall here: Start returns normally for a bad port, and a Lua error would
        // fail the test at this line.
        _bridge.Run("IO.Launcher.Start('badport', argsFor(CONNECTION), function() end)");

        // Finds the piece the message must name by the same rule: the last non-empty one. 'host:'
        // gives 'host', and 'h:99999999999' gives '99999999999'.
        var piece = connection.Split(':', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal(["Invalid port : " + piece], _bridge.Log.Framework("[Error]"));
        Assert.Empty(ZEBFrame_Launcher.Clients);
    }

    public static TheoryData<string, string> NoAddress => new()
    {
        { "args.ConnectionStr = '5001'", "has no host before the port" }, // a number with no colon
        { "args.ConnectionStr = ''", "names no port" },
        { "args.ConnectionStr = ':::'", "names no port" },                // nothing but separators
        { "args.ConnectionStr = nil", "the connection string is missing" },
    };

    [Theory, MemberData(nameof(NoAddress))]
    public void A_connection_string_without_host_or_port_raises_before_anything_is_created(string assignment, string message)
    {
        _bridge.Lua.SetGlobal("MESSAGE", message);
        // The assignment is pasted into the script as code, while the expected message goes in as
        // a global and needs no quoting.
        _bridge.Run($"""
            local args = IO.LauncherArgs.New()
            {assignment}
            local ok, err = pcall(IO.Launcher.Start, 'noaddress', args, function() end)
            assert(not ok and err:find(MESSAGE, 1, true), err)
            """);

        Assert.Empty(ZEBFrame_Launcher.Clients);
        // The raised error is the only report, unlike a bad port, which is logged and not raised.
        Assert.Empty(_bridge.Log.Framework("[Error]"));
    }

    /// <summary>
    /// An explicit nil still counts as an argument, so the error names the parameter. In the last
    /// row the trigger is left out altogether, and the error is about the number of arguments.
    /// </summary>
    public static TheoryData<string, string> MissingArguments => new()
    {
        { "IO.Launcher.Start('t', IO.LauncherArgs.New(), nil)", "trigger" },
        { "IO.Launcher.Start('t', nil, function() end)", "args" },
        { "IO.Launcher.Start(nil, IO.LauncherArgs.New(), function() end)", "tag" },
        { "IO.Launcher.Request('t', 'x', nil)", "cb" },
        { "IO.Launcher.Lag('t', nil)", "cb" },
        { "IO.Launcher.Start('t', IO.LauncherArgs.New())", "expected 3 arguments" },
    };

    [Theory, MemberData(nameof(MissingArguments))]
    public void A_missing_argument_is_a_Lua_error_naming_it(string call, string named)
    {
        _bridge.Lua.SetGlobal("NAMED", named);
        // The calls on 't' need no such client: a nil callback must raise even though the tag was
        // never started.
        _bridge.Run($"local ok, err = pcall(function() {call} end) assert(not ok and err:find(NAMED, 1, true), err)");
        Assert.Empty(ZEBFrame_Launcher.Clients);
    }

    [Fact]
    public void New_args_have_the_defaults()
    {
        _bridge.Run("""
            local a = IO.LauncherArgs.New()
            assert(a.ConnectionStr == '127.0.0.1:5001' and a.ReconnectDelay == 1000 and a.KeepAliveInterval == 10000)
            assert(a.KeepAliveCountDeadLine == 5 and a.AutoReconnectEnabled == true)
            """);
    }

    [Fact]
    public void Init_twice_starts_one_network_thread()
    {
        _bridge.Run("IO.Launcher.Init()");
        // An earlier test may have started this thread already, as it belongs to the process. What
        // counts is that the second Init leaves the same one in place and alive.
        var first = ZEBFrame_Launcher.NetworkThread;
        _bridge.Run("IO.Launcher.Init()");

        Assert.NotNull(first);
        Assert.Same(first, ZEBFrame_Launcher.NetworkThread);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void A_failure_of_the_first_start_reaches_the_trigger_as_an_error()
    {
        // Port 0 passes the string check but makes the client's start throw on the start thread.
        _bridge.Run("got, trigger = recorder() IO.Launcher.Start('portzero', argsFor('127.0.0.1:0'), trigger)");
        // The failure happens on another thread and reaches the trigger through the queue, so
        // frames are stepped until it arrives.
        _bridge.StepUntil("count(got, 'OnError') == 1");

        // The error must be the first event recorded, with nothing such as OnOpen ahead of it.
        _bridge.Run("assert(got[1].text == 'Address must be setted before start!' and got[1].bytes == '', got[1].text)");
        // The same failure is also logged as an exception. It is waited for separately, so the
        // test does not depend on which of the two comes first.
        _bridge.StepUntil(() => _bridge.Log.Lines.Any(l => l.Severity == Corvane.Engine.LogSeverity.Exception
            && l.Text.Contains("Address must be setted before start!")), "the logged failure");
    }

    /// <summary>
    /// Both hosts are literal addresses, so the result does not hang on how the machine resolves
    /// names.
    /// </summary>
    public static TheoryData<string, bool> Ipv6Hosts => new()
    {
        { "127.0.0.1", false },
        { "::1", true },
    };

    [Theory, MemberData(nameof(Ipv6Hosts))]
    public void IsIpv6Network_tells_the_family_of_the_first_address(string host, bool expected)
    {
        _bridge.Lua.SetGlobal("HOST", host);
        Assert.Equal(expected, _bridge.Run("return IO.Launcher.IsIpv6Network(HOST)"));
    }
}
