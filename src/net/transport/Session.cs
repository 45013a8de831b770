using System.Diagnostics;
using System.Net.Sockets;

namespace quillnet;

/// <summary>
/// The protocol endpoint of one connected TCP socket: frames and fragments outgoing messages, reassembles
/// incoming ones, matches responses to requests by serial, answers pings and reports open, push, request
/// and close to its <see cref="IDispatcher"/>. A closed session is never reopened.
/// </summary>
/// <remarks>
/// Wire: frame = length L (2 bytes, little-endian, not counting itself) + package; package = fragment byte
/// (packages still to come, this one included; 1 is the last) + slice; message = the slices up to the last
/// fragment, starting with a <see cref="Pattern"/> byte.
/// Threads: the public operations, and every dispatcher call, belong to the network thread; socket
/// completion threads only fill the receive buffer, cut frames and close. The close flag is changed
/// atomically, so exactly one close reports <see cref="IDispatcher.OnClose"/>.
/// </remarks>
public sealed partial class Session
{
    public const int PackageMaxSize = 4096;
    public const int ReceiveBufferSize = 4096;
    public const int HeaderSize = 2;
    public const int PatternSize = 1;
    public const int SerialSize = 2;
    public const int ErrorNoSize = 2;

    /// <summary>The smallest receive buffer a session takes: room for a header and some body after compaction.</summary>
    public const int ReceiveBufferMinSize = 64;

    private readonly IDispatcher _dispatcher;
    private readonly Dictionary<ushort, PendingRequest> _requests = new();
    private uint _requestNumber;
    private readonly Queue<RequestDeadline> _deadlines = new();
    private Scheduler? _timeouts;
    private bool _expiryArmed;
    private readonly Dictionary<byte, PingInfo> _pings = new();
    // The packages of the message being reassembled; their slices are read in place, and only a message
    // of several packages is copied into one array.
    private readonly List<ArraySegment<byte>> _slices = new();
    private readonly Stopwatch _watch;
    private int _closeFlag;
    private int _started;
    // Set by the receive path when the stream ended or broke; the dispatch job closes with it once the
    // complete messages before that point are delivered.
    private SessionCloseReason? _streamEnd;
    // Set when a fault closes the session while answers are still being sent: the close waits for them.
    private SessionCloseReason? _closeWhenSent;
    // The bytes of _slices taken from PartialMessageBudget.
    private long _heldSliceBytes;
    private Extractor? _extractor;
    private long _lastResponseTime;
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    private CircularBuffer? _receiveBuffer;
    private ushort _serialSeed;
    private byte _pingSerialSeed;

    // Sending: messages queue in _outbox; one gather-send at a time carries a whole outbox.
    private readonly Lock _sendLock = new();
    private Outbox _outbox = new();
    private Outbox _sendingBox = new();
    private bool _sending;
    private bool _corked;
    private int _inFlightBytes;
    private readonly int _sendQueueLimit = DefaultSendQueueLimit;

    private readonly Action _dispatchJob;
    private readonly EventHandler<SocketAsyncEventArgs> _onSendCompleted;
    private readonly Action<SocketAsyncEventArgs> _finishSend;
    private readonly Action<RequestFailure> _failRequest;
    private readonly Action _expireRequests;

    /// <summary>Builds a session over a connected socket, closed until <see cref="Start"/>; the socket is not touched.</summary>
    public Session(Socket socket, ushort id, IDispatcher? dispatcher) : this(socket, id, dispatcher, ReceiveBufferSize) { }

    /// <summary>
    /// A session whose receive buffer holds <paramref name="receiveBufferCapacity"/> bytes (at least
    /// <see cref="ReceiveBufferMinSize"/>). A larger buffer takes more frames per receive; frames and
    /// packages keep their 4096-byte limit.
    /// </summary>
    public Session(Socket socket, ushort id, IDispatcher? dispatcher, ushort receiveBufferCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan<int>(receiveBufferCapacity, ReceiveBufferMinSize);
        _watch = Stopwatch.StartNew();
        _closeFlag = 1;
        UnderlineSocket = socket;
        Id = id;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        ReceiveBufferCapacity = receiveBufferCapacity;
        _receiveBuffer = new CircularBuffer(receiveBufferCapacity);
        _extractor = new Extractor(PackageMaxSize);
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;

        _dispatchJob = DispatchReceived;
        _onSendCompleted = OnSendCompleted;
        _finishSend = FinishSend;
        _failRequest = FailRequest;
        _expireRequests = ExpireRequests;
    }

    public ushort Id { get; }

    /// <summary>The bytes of the receive buffer; <see cref="ReceiveBufferSize"/> unless the owner chose otherwise.</summary>
    public ushort ReceiveBufferCapacity { get; }

    /// <summary>"Session:" and the id.</summary>
    public string Name => $"{nameof(Session)}:{Id}";

    /// <summary>The connected socket; null once closed.</summary>
    public Socket? UnderlineSocket { get; private set; }

    /// <summary>Free for the owner; the session never reads it.</summary>
    public object? UserData { get; set; }

    /// <summary>Pings sent minus pongs received, never below 0.</summary>
    public int KeepAliveCounter { get; private set; }

    /// <summary>Milliseconds since the last complete message arrived, or since construction before the first.</summary>
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;

    /// <summary>The peer's IPv4 address text; empty for an IPv6 peer and without a socket.</summary>
    public string RemoteIp
    {
        get
        {
            string? endPoint;
            try
            {
                endPoint = UnderlineSocket?.RemoteEndPoint?.ToString();
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
            if (endPoint is null)
                return "";
            var pieces = endPoint.Split(':', StringSplitOptions.RemoveEmptyEntries);
            return pieces.Length == 2 ? pieces[0] : "";
        }
    }

    /// <summary>True from <see cref="Start"/> until the first <see cref="Close"/>.</summary>
    internal bool IsOpen => Volatile.Read(ref _closeFlag) == 0;

    /// <summary>
    /// Opens the session, arms the first receive and reports <see cref="IDispatcher.OnOpen"/> on this thread.
    /// Only the first call does anything: a second receive would break the open session, and reopening a
    /// closed one would report its close twice.
    /// </summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        Interlocked.Exchange(ref _closeFlag, 0);
        // Only asynchronous calls use the socket, plus the reads that drain a burst, which must never wait.
        if (UnderlineSocket is { } socket)
            socket.Blocking = false;
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    /// <summary>
    /// Closes once: shuts the socket down, releases it, and posts <see cref="IDispatcher.OnClose"/> to the
    /// network loop. Later calls, and calls before <see cref="Start"/>, do nothing. Callbacks of pending
    /// pings, and of pending requests without a <see cref="RequestTimeout"/>, are never called after a close.
    /// </summary>
    public void Close(SessionCloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0)
            return;

        var socket = UnderlineSocket;
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Close", e);
        }
        // A failed shutdown (say, after the peer reset the connection) must not keep the socket open.
        socket?.Close();

        UnderlineSocket = null;
        _receiveBuffer = null;
        _extractor = null;
        ReleaseIdleOutboxes();
        Loop.Ins.Perform(() =>
        {
            // The slices belong to the network thread; a message cut short by the close gives its budget back here.
            ReleaseSlices();
            _dispatcher.OnClose(this, reason);
        });
    }

    /// <summary>
    /// Closes once what is queued for sending has gone out (at once when nothing is), refusing new sends
    /// meanwhile: a fault in what the peer sent must not cost it the answers to what came before.
    /// </summary>
    private void CloseWhenSent(SessionCloseReason reason)
    {
        lock (_sendLock)
        {
            if (_sending)
            {
                _closeWhenSent ??= reason;
                return;
            }
        }
        Close(reason);
    }
}
