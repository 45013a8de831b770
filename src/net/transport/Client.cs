using System.Net;
using System.Net.Sockets;

namespace quillnet;

/// <summary>
/// Keeps one logical connection to one server: resolves the host (the first IPv6 address, else the first
/// IPv4 one), connects, wraps the connection in a <see cref="Session"/>, pings a silent peer, and
/// reconnects <see cref="ReconnectDelay"/> after a failed attempt, an error or a lost connection.
/// </summary>
/// <remarks>
/// Everything but a first <see cref="Start"/> (which blocks while the host name resolves) runs on the
/// network thread. <see cref="Stop"/> means stopped: it cancels a pending reconnect, a session closed by a
/// stop or a restart schedules none, and a connect attempt that completes after its client was stopped
/// or restarted is discarded and its socket closed.
/// </remarks>
public sealed partial class Client
{
    private readonly IDispatcher _dispatcher;
    private Socket? _underlineSocket;
    private SocketAsyncEventArgs? _connectEvent;
    private readonly Scheduler _scheduler;
    private bool _stopped;
    // Counts stops; an error posted by an earlier attempt no longer schedules a reconnect.
    private int _attempt;
    private readonly Config _config;

    private readonly Action _keepAliveAction;
    private readonly Action _reconnectAction;

    public Client(Config cfg)
    {
        _scheduler = new Scheduler();
        _config = cfg ?? throw new ArgumentNullException(null, "Config is null.");
        _dispatcher = new InternalDispatcher(cfg.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        _keepAliveAction = KeepAlive;
        _reconnectAction = Reconnect;
        Logger.Ins.Debug("TcpClient : {0}:{1}", Host, Port);
    }

    /// <summary>The session of the current connection; kept after it closes, until the next <see cref="Stop"/>.</summary>
    public Session? Session { get; private set; }

    public string? Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;

    /// <summary>Resolves names through the platform; tests replace it.</summary>
    internal Func<string, IPAddress[]> Resolve { get; init; } = Dns.GetHostAddresses;

    /// <summary>Creates the socket of an attempt; tests replace it.</summary>
    internal Func<AddressFamily, Socket> CreateSocket { get; init; } = SocketExt.CreateTcpSocket;

    private IPAddress? Address { get; set; }

    private IPEndPoint? EndPoint { get; set; }

    public override string ToString() => $"{Host}:{Port}";

    /// <summary>
    /// (Re)connects: stops, resolves the host, creates a socket and starts connecting. Throws when the host
    /// resolves but <see cref="Host"/> is empty or <see cref="Port"/> is 0.
    /// </summary>
    public void Start()
    {
        Stop();
        if (!ParseAddress())
        {
            PostError($"Parse address {Host}:{Port} failed.");
            return;
        }
        if (string.IsNullOrEmpty(Host) || Port == 0)
            throw new InvalidOperationException("Address must be setted before start!");
        _config.CheckSessionSettings();

        Socket socket;
        try
        {
            socket = CreateSocket(Address!.AddressFamily);
        }
        catch (SocketException e)
        {
            // Out of descriptors, or the family is not supported here: an error like a failed connect,
            // so a reconnecting client goes on trying instead of dying inside its timer.
            PostConnectFailure(e);
            return;
        }
        var connectEvent = new SocketAsyncEventArgs();
        connectEvent.Completed += OnConnectCompleted;
        _connectEvent = connectEvent;
        _underlineSocket = socket;
        // Cleared before connecting: a first start off the loop may see its session open and close on the
        // network thread before Connect returns, and that close must find the client running.
        _stopped = false;
        Connect();
    }

    /// <summary>Ends the current connection and any pending reconnect; nothing when already stopped.</summary>
    public void Stop()
    {
        _attempt++;
        _scheduler.Stop(_reconnectAction);
        if (_stopped)
            return;
        _stopped = true;
        _scheduler.Stop(_keepAliveAction);
        _connectEvent?.Dispose();
        _connectEvent = null;
        if (Session is not null)
        {
            Session.Close(SessionCloseReason.Stop);
            Session = null;
        }
        else
        {
            // An attempt still connecting owns its socket; closing it aborts the attempt.
            _underlineSocket?.Close();
        }
        _underlineSocket = null;
        Logger.Ins.Debug("Client stopped!");
    }

    /// <summary>The same as <see cref="Start"/>.</summary>
    public void Reconnect() => Start();

    private bool ParseAddress()
    {
        try
        {
            if (!IPAddress.TryParse(Host, out var address))
            {
                var addresses = Resolve(Host!);
                if (addresses.IsNullOrEmpty())
                    return false;
                address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6)
                    ?? addresses.First(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            Address = address;
            EndPoint = new IPEndPoint(address, Port);
            Logger.Ins.Debug("ParseAddress : {0} : {1}", address.AddressFamily, address);
            return true;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("ParseAddress", e);
            return false;
        }
    }

    private void Connect()
    {
        var connectEvent = _connectEvent!;
        var socket = _underlineSocket!;
        try
        {
            connectEvent.RemoteEndPoint = EndPoint;
            connectEvent.UserToken = socket;
            if (!socket.ConnectAsync(connectEvent))
                OnConnectCompleted(socket, connectEvent);
        }
        catch (Exception e)
        {
            socket.Close();
            PostConnectFailure(e);
        }
    }

    // Platform thread, or the starting thread when the connect completed at once.
    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs args)
    {
        var error = args.SocketError;
        var socket = (Socket)args.UserToken!;
        Loop.Ins.Perform(() => HandleConnected(args, socket, error));
    }

    // Network thread.
    private void HandleConnected(SocketAsyncEventArgs args, Socket socket, SocketError error)
    {
        if (args != _connectEvent)
        {
            // The client was stopped or restarted meanwhile: this attempt is nobody's.
            socket.Close();
            args.Dispose();
            return;
        }
        if (error != SocketError.Success)
        {
            socket.Close();
            OnError($"Connection failed, detail {error}", _attempt);
            return;
        }
        HandleConnection(socket);
    }

    private void HandleConnection(Socket sock)
    {
        Session = new Session(sock, 0, _dispatcher, _config.ReceiveBufferCapacity)
        {
            SendQueueLimit = _config.SendQueueLimit,
            RequestTimeout = _config.RequestTimeout,
        };
        // Scheduled first: an application OnOpen that throws must not leave the connection unwatched.
        _scheduler.Invoke(_keepAliveAction, KeepAliveInterval, KeepAliveInterval);
        Session.Start();
    }

    private void KeepAlive()
    {
        var session = Session;
        if (session is null)
            return;
        if ((long)session.KeepAliveCounter > (long)KeepAliveCountDeadLine)
        {
            session.Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        if (session.ElapsedSinceLastResponse > KeepAliveInterval)
            session.Ping(null);
    }

    private void PostConnectFailure(Exception e) => PostError($"Connection failed, detail {e.Message} : {e.StackTrace}");

    // Reported from the network loop, tagged with the attempt it belongs to.
    private void PostError(string message)
    {
        var attempt = _attempt;
        Loop.Ins.Perform(() => OnError(message, attempt));
    }

    private void ScheduleReconnect() => _scheduler.Invoke(_reconnectAction, ReconnectDelay);

    // An error of an attempt that a later stop or start superseded is still reported, but retries nothing.
    private void OnError(string msg, int attempt)
    {
        _dispatcher.OnError(msg);
        if (AutoReconnectEnabled && attempt == _attempt)
            ScheduleReconnect();
    }

    // Network thread, after the application's OnClose. Only the close of the current session counts:
    // a session that a stop or a restart replaced is no longer the client's.
    private void OnSessionClosed(ushort sessionId, SessionCloseReason reason)
    {
        var session = Session;
        if (session is null || session.IsOpen)
            return;
        if (!_stopped && AutoReconnectEnabled)
            ScheduleReconnect();
        _scheduler.Stop(_keepAliveAction);
    }
}
