/*
 * Runs a Client against a real listener on the loopback address and checks address choice,
 * connecting, keep-alive, reconnecting and stopping. Client calls go through NetworkThread.Run,
 * because the client belongs to the network thread, while the test thread plays the server.
 * Results come back in two ways: the dispatcher records events as text such as "open" or "close
 * Stop", and the installed logger records the lines. Tests that expect nothing more to happen let
 * several reconnect delays pass and then compare counts.
 */
using System.Net;
using System.Net.Sockets;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

[Collection(nameof(ProcessLoggerCollection))]
public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// In milliseconds. Serves as reconnect delay, ping interval or request timeout, so retries
    /// come quickly and five of them make a short wait.
    /// </summary>
    private const uint ShortDelay = 20;

    /// <summary>
    /// Field initialisers run before the constructor body, so the recorder is in place before the
    /// network thread is made sure of.
    /// </summary>
    private readonly RecordingLog _log = RecordingLog.Install();
    private readonly RecordingDispatcher _app = new();
    private readonly List<Client> _clients = [];

    public ClientTests() => NetworkThread.EnsureRunning();

    public void Dispose()
    {
        // Clients stop first, while the recorder is still installed; otherwise their last lines
        // would reach the restored logger.
        foreach (var client in _clients)
            NetworkThread.Run(client.Stop);
        _log.Dispose();
    }

    /// <summary>
    /// The default keep-alive of ten seconds keeps pings out of tests that are not about them. Each
    /// client is listed for Dispose, so a failed test leaves none reconnecting.
    /// </summary>
    private Client NewClient(string host, int port, Func<string, IPAddress[]>? resolve = null, uint keepAlive = 10000, IDispatcher? dispatcher = null)
    {
        var config = new Client.Config
        {
            Host = host,
            Port = port,
            Dispatcher = dispatcher ?? _app,
            ReconnectDelay = ShortDelay,
            KeepAliveInterval = keepAlive,
            KeepAliveCountDeadLine = 2,
        };
        var client = resolve is null ? new Client(config) : new Client(config) { Resolve = resolve };
        _clients.Add(client);
        return client;
    }

    private int LinesStartingWith(string text) => _log.Lines.Count(l => l.Text.StartsWith(text, StringComparison.Ordinal));

    [Fact]
    public void Config_Defaults_AndMissingConfig()
    {
        var config = new Client.Config();
        Assert.Equal((2000u, 10000u, 5u, true), (config.ReconnectDelay, config.KeepAliveInterval, config.KeepAliveCountDeadLine, config.AutoReconnectEnabled));
        Assert.Equal(((ushort)4096, 8 * 1024 * 1024, 0u), (config.ReceiveBufferCapacity, config.SendQueueLimit, config.RequestTimeout));
        // ArgumentNullException appends the parameter name to its message when it has one, so the
        // bare text is what a caller sees here.
        Assert.Equal("Config is null.", Assert.Throws<ArgumentNullException>(() => new Client(null!)).Message);
        Assert.Equal("example.org:7", new Client(new Client.Config { Host = "example.org", Port = 7 }).ToString());
    }

    /// <summary>
    /// The first row lists IPv4 first and still expects IPv6, so the choice goes by family and not
    /// by position. An empty list marks a numeric host.
    /// </summary>
    public static TheoryData<string, IPAddress[], string, string> Resolutions => new()
    {
        { "name with both families: IPv6", [IPAddress.Loopback, IPAddress.IPv6Loopback], "::1", "ParseAddress : InterNetworkV6 : ::1" },
        { "name with IPv4 only", [IPAddress.Loopback, IPAddress.Loopback], "127.0.0.1", "ParseAddress : InterNetwork : 127.0.0.1" },
        { "numeric IPv6, never resolved", [], "::1", "ParseAddress : InterNetworkV6 : ::1" },
        { "numeric IPv4, never resolved", [], "127.0.0.1", "ParseAddress : InterNetwork : 127.0.0.1" },
    };

    [Theory, MemberData(nameof(Resolutions))]
    public void Start_ConnectsToChosenAddress(string why, IPAddress[] resolved, string listenOn, string logLine)
    {
        using var server = new TestServer(IPAddress.Parse(listenOn));
        var host = resolved.Length > 0 ? "game.test" : listenOn;
        // For a numeric host the resolver throws, so connecting at all proves that it was not
        // asked.
        var client = NewClient(host, server.Port, name => name == "game.test" ? resolved : throw new InvalidOperationException(why));

        NetworkThread.Run(client.Start);
        server.Accept();

        Assert.Equal("open", _app.NextEvent());
        Assert.Contains(("Debug", logLine), _log.Lines);
        Assert.Contains(("Debug", "Session:0 connected!"), _log.Lines);
    }

    /// <summary>
    /// Both cases report the same error. Only the throwing resolver also leaves an exception entry,
    /// which the recorder writes as "ParseAddress|" plus the message.
    /// </summary>
    public static TheoryData<string, Func<string, IPAddress[]>, bool> Unresolvable => new()
    {
        { "resolver fails", _ => throw new SocketException((int)SocketError.HostNotFound), true },
        { "resolver finds nothing", _ => [], false },
    };

    [Theory, MemberData(nameof(Unresolvable))]
    public void UnresolvableHost_ReportsError_RetriesEveryDelay_UntilStopped(string why, Func<string, IPAddress[]> resolve, bool exceptionEntry)
    {
        var client = NewClient("nohost.test", 1234, resolve);

        NetworkThread.Run(client.Start);
        // Start accounts for the first error only; the second and third need the reconnect timer
        // to fire.
        for (var attempt = 0; attempt < 3; attempt++)
            Assert.Equal("error Parse address nohost.test:1234 failed.", _app.WaitFor("error"));

        Assert.True((LinesStartingWith("ParseAddress|") > 0) == exceptionEntry, why);
        Assert.Contains(("Error", "Parse address nohost.test:1234 failed."), _log.Lines);

        NetworkThread.Run(client.Stop);
        var errors = LinesStartingWith("Parse address");
        NetworkThread.AfterLoopTime(ShortDelay * 5);
        Assert.True(LinesStartingWith("Parse address") <= errors + 1, "a stopped client went on reconnecting"); // one may have been posted already
    }

    public static TheoryData<string, int> UnsetAddresses => new()
    {
        { "127.0.0.1", 0 },
        { "", 80 }, // an empty name resolves, to this machine
    };

    [Theory, MemberData(nameof(UnsetAddresses))]
    public void Start_WithoutHostOrPort_Throws(string host, int port)
    {
        // The resolver would answer for any name, so the exception has to come from the check of
        // host and port, not from a failed lookup.
        var client = NewClient(host, port, _ => [IPAddress.Loopback]);
        var error = Assert.Throws<InvalidOperationException>(() => NetworkThread.Run(client.Start));
        Assert.Equal("Address must be setted before start!", error.Message);
    }

    [Fact]
    public void SocketCreationFailing_ReportsError_AndReconnectGoesOn()
    {
        var failures = 0;
        // Built by hand because NewClient has no way to set CreateSocket; it is listed for Dispose
        // all the same.
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = 1234, Dispatcher = _app, ReconnectDelay = ShortDelay })
        {
            CreateSocket = _ =>
            {
                Interlocked.Increment(ref failures);
                throw new SocketException((int)SocketError.TooManyOpenSockets);
            },
        };
        _clients.Add(client);

        NetworkThread.Run(client.Start);

        for (var attempt = 0; attempt < 3; attempt++)
            Assert.StartsWith("error Connection failed, detail ", _app.WaitFor("error"));
        // Each reported error needs an attempt of its own, but a further one may already have run,
        // so the count is a lower bound.
        Assert.True(Volatile.Read(ref failures) >= 3);
    }

    [Fact]
    public async Task SessionSettings_ComeFromTheConfig()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var config = new Client.Config
        {
            Host = "127.0.0.1",
            Port = server.Port,
            Dispatcher = _app,
            ReceiveBufferCapacity = ushort.MaxValue,
            SendQueueLimit = 1 << 20,
            RequestTimeout = ShortDelay,
        };
        var client = new Client(config);
        _clients.Add(client);
        NetworkThread.Run(client.Start);
        server.Accept();
        Assert.Equal("open", _app.WaitFor("open"));

        var timedOut = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The server accepts but never answers, so only the 20 ms timeout taken from the config
        // can complete this request.
        NetworkThread.Run(() => client.Session!.Request([1], timedOut.SetResult));

        Assert.Equal((ushort)NetError.Timeout, (await timedOut.Task.WaitAsync(NetworkThread.Deadline)).Err);
        // Session is read on the network thread, which is the thread that replaces it.
        Assert.Equal((ushort.MaxValue, 1 << 20, ShortDelay),
            NetworkThread.Run(() => (client.Session!.ReceiveBufferCapacity, client.Session.SendQueueLimit, client.Session.RequestTimeout)));
    }

    public static TheoryData<Action<Client.Config>> BadSessionSettings => new()
    {
        c => c.ReceiveBufferCapacity = 16, // below the least a session takes
        c => c.SendQueueLimit = -1,
    };

    [Theory, MemberData(nameof(BadSessionSettings))]
    public void Start_WithBadSessionSettings_Throws(Action<Client.Config> spoil)
    {
        var config = new Client.Config { Host = "127.0.0.1", Port = 1234, Dispatcher = _app };
        spoil(config);
        var client = new Client(config);
        _clients.Add(client);
        // Bad values pass the Client constructor and are refused only by Start, with the exception
        // passed on to the caller of Run.
        Assert.Throws<ArgumentOutOfRangeException>(() => NetworkThread.Run(client.Start));
    }

    [Fact]
    public void RefusedConnect_ReportsSocketError_AndRetries()
    {
        int port;
        // Opening and closing a listener yields a port that nothing listens on, so the connect is
        // refused at once.
        using (var closed = new TestServer(IPAddress.Loopback))
            port = closed.Port;
        var client = NewClient("127.0.0.1", port);

        NetworkThread.Run(client.Start);

        Assert.Equal("error Connection failed, detail ConnectionRefused", _app.WaitFor("error"));
        // The same error a second time can only come from a retry.
        Assert.Equal("error Connection failed, detail ConnectionRefused", _app.WaitFor("error"));
    }

    [Fact]
    public void SilentPeer_GetsPings_ThenIsGivenUp_AndClientReconnects()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var client = NewClient("127.0.0.1", server.Port, keepAlive: ShortDelay);

        NetworkThread.Run(client.Start);
        var silent = server.Accept();

        // deadline 2: the third unanswered ping is one too many
        Assert.Equal(Wire.Message(3, 1), silent.ReadFrame());
        Assert.Equal(Wire.Message(3, 2), silent.ReadFrame());
        Assert.Equal(Wire.Message(3, 3), silent.ReadFrame());
        // A receive of 0 bytes means that the other side closed the connection, so the client hung
        // up after the third ping.
        Assert.Equal(0, silent.Receive(new byte[1]));
        Assert.Equal("close ClosedByRemotePeer", _app.WaitFor("close"));
        Assert.Contains(("Debug", "Session:0 closed by ClosedByRemotePeer!"), _log.Lines);

        server.Accept();
        Assert.Equal("open", _app.WaitFor("open"));
    }

    [Fact]
    public void PeerDroppingConnection_IsFollowedByReconnect()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var client = NewClient("127.0.0.1", server.Port);
        NetworkThread.Run(client.Start);
        // The server hangs up right after accepting. Nobody stopped the client, so this close has
        // to lead to a new connection.
        server.Accept().Close();
        Assert.Equal("close ClosedByRemotePeer", _app.WaitFor("close"));

        server.Accept();

        Assert.Equal("open", _app.WaitFor("open"));
    }

    [Fact]
    public void Stop_ClosesWithStop_SchedulesNothing_AndIsIdempotent()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var client = NewClient("127.0.0.1", server.Port);
        NetworkThread.Run(client.Start);
        var peer = server.Accept();
        Assert.Equal("open", _app.WaitFor("open"));

        // Both calls run in one job, so nothing else can happen on the network thread between
        // them.
        NetworkThread.Run(() =>
        {
            client.Stop();
            client.Stop();
        });

        Assert.Equal("close Stop", _app.WaitFor("close"));
        Assert.Equal(0, peer.Receive(new byte[1]));
        // Each connection attempt logs one such line, so an unchanged count after five delays
        // shows that no reconnect was pending.
        var starts = LinesStartingWith("ParseAddress");
        NetworkThread.AfterLoopTime(ShortDelay * 5);
        Assert.Equal(starts, LinesStartingWith("ParseAddress"));
        Assert.Equal(2, LinesStartingWith("Client stopped!")); // the first start's and the first stop's
        Assert.Null(client.Session);
    }

    [Fact]
    public void Restart_ReplacesSession_WithoutReconnectFromTheOldOne()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var client = NewClient("127.0.0.1", server.Port);
        NetworkThread.Run(client.Start);
        server.Accept();
        Assert.Equal("open", _app.WaitFor("open"));

        NetworkThread.Run(client.Reconnect);
        server.Accept();

        // The replaced session closes with Stop, the reason that must not schedule a reconnect. If
        // it did, another attempt would be logged during the wait below and the new session would
        // be replaced.
        Assert.Equal("close Stop", _app.WaitFor("close"));
        Assert.Equal("open", _app.WaitFor("open"));
        var starts = LinesStartingWith("ParseAddress");
        NetworkThread.AfterLoopTime(ShortDelay * 5);
        Assert.Equal(starts, LinesStartingWith("ParseAddress"));
        Assert.True(NetworkThread.Run(() => client.Session!.IsOpen));
    }

    [Fact]
    public void ConnectOutlivedByItsStart_NeverBecomesTheSession()
    {
        using var server = new TestServer(IPAddress.Loopback);
        var client = NewClient("127.0.0.1", server.Port);

        // Both attempts start in one job, so the first one's completion can only be handled after the restart.
        NetworkThread.Run(() =>
        {
            client.Start();
            client.Start();
        });

        Assert.Equal("open", _app.WaitFor("open"));
        // The local endpoint identifies the connection, since each socket gets its own port. No
        // Accept is needed: the listener's backlog completes the connect.
        var live = NetworkThread.Run(() => client.Session!.UnderlineSocket!.LocalEndPoint);
        NetworkThread.AfterLoopTime(ShortDelay * 5);
        Assert.Equal(live, NetworkThread.Run(() => client.Session!.UnderlineSocket?.LocalEndPoint));
        Assert.Single(_log.Lines, l => l.Text == "Session:0 connected!");
        // the abandoned attempt's completion (aborted or connected) is nobody's error either
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("Connection failed", StringComparison.Ordinal));
    }

    /// <summary>Records like the application's dispatcher, then throws from the open and close handlers.</summary>
    private sealed class FaultyApplication(RecordingDispatcher inner) : IDispatcher
    {
        public void OnPush(Session session, byte[] data) => inner.OnPush(session, data);
        public void OnRequest(Session session, byte[] data, Action<Result> cb) => inner.OnRequest(session, data, cb);
        public void OnError(string msg) => inner.OnError(msg);

        public void OnOpen(Session session)
        {
            // Recording comes before the throw, so the test can still wait for an event whose
            // handler fails.
            inner.OnOpen(session);
            throw new InvalidOperationException("application fault in OnOpen");
        }

        public void OnClose(Session session, SessionCloseReason reason)
        {
            inner.OnClose(session, reason);
            throw new InvalidOperationException("application fault in OnClose");
        }
    }

    [Fact]
    public void ApplicationHandlersThatThrow_StopNeitherKeepAliveNorReconnect()
    {
        using var server = new TestServer(IPAddress.Loopback);
        // The faulty dispatcher wraps _app, so events are still waited for there.
        var client = NewClient("127.0.0.1", server.Port, keepAlive: ShortDelay, dispatcher: new FaultyApplication(_app));

        NetworkThread.Run(client.Start);
        var silent = server.Accept();

        // This ping arrives after OnOpen threw, so keep-alive had started regardless; the second
        // Accept below shows the same for reconnecting after OnClose threw.
        Assert.Equal(Wire.Message(3, 1), silent.ReadFrame());
        Assert.Equal("close ClosedByRemotePeer", _app.WaitFor("close"));
        server.Accept();
        Assert.Equal("open", _app.WaitFor("open"));
    }
}
