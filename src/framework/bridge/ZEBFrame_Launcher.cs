using System.Net;
using System.Net.Sockets;
using Corvane;
using Corvane.Lua;
using quillnet;

namespace IO;

/// <summary>
/// The scripts' whole way to the network: connections named by a tag, each started with one trigger function
/// that hears all its events. Every call returns at once; the work runs on the network thread, and every
/// answer comes back on the main thread through <see cref="UiLoop"/>.
/// </summary>
/// <remarks>
/// Called on the main thread only. The network thread starts with the first <see cref="Init"/> or
/// <see cref="Start"/> and ends with <see cref="StopAll"/>; the next <see cref="Init"/> or <see cref="Start"/>
/// (a hall that stops everything on logout and logs in again) waits for it to end and starts a new one.
/// </remarks>
public static class ZEBFrame_Launcher
{
    /// <summary>The value a lag callback gets when no round trip could be measured.</summary>
    public const int NoLag = int.MaxValue;

    // The network thread is the process's; the tags are the running hall's.
    private static bool _isInit;
    private static Thread? _mainThread;

    /// <summary>The network thread, once started.</summary>
    internal static Thread? NetworkThread => _mainThread;

    /// <summary>The running hall's started tags and their connections.</summary>
    internal static IReadOnlyDictionary<string, ZEBFrame_ClientData> Clients => Tags;

    private static Dictionary<string, ZEBFrame_ClientData> Tags => BridgeHallState.Current.Tags;

    /// <summary>Starts the network thread; once until <see cref="StopAll"/>. The network library's logger is the hall's to install.</summary>
    public static void Init()
    {
        if (_isInit)
            return;
        RequireMainThreadQueue();
        // After StopAll the ended thread finishes its jobs first; the loop then runs again on a new thread.
        if (_mainThread is { } ended)
        {
            ended.Join();
            Loop.Ins.Reopen();
        }
        _isInit = true;
        // A background thread: an application that quits without StopAll must still end.
        _mainThread = new Thread(Loop.Ins.Run) { IsBackground = true };
        _mainThread.Start();
    }

    /// <summary>True when the first address <paramref name="host"/> resolves to is IPv6. Blocks while the name resolves.</summary>
    public static bool IsIpv6Network(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var addresses = Dns.GetHostAddresses(host);
        return addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
    }

    /// <summary>Starts the connection <paramref name="tag"/>; <paramref name="trigger"/> gets (event, text, bytes) for each of its events.</summary>
    public static void Start(string tag, ZEBFrame_LauncherArgs args, LuaFunction trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        StartWith(tag, args, trigger.Call);
    }

    /// <summary><see cref="Start"/> with any trigger, for C# callers.</summary>
    internal static void StartWith(string tag, ZEBFrame_LauncherArgs args, Action<string, string, byte[]> trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(trigger);
        // Refused before anything exists: a second client would connect beside the first and never be stopped.
        if (Tags.ContainsKey(tag))
            throw new InvalidOperationException($"The tag '{tag}' is already started; stop it before starting it again.");
        var hasPort = ConnectionString.TryParse(args.ConnectionStr, out var host, out var port, out var badPort);
        var mainThread = RequireMainThreadQueue();
        Init();
        if (!hasPort)
        {
            FrameworkLog.Error("Invalid port : " + badPort);
            return;
        }

        var dispatcher = new ZEBFrame_Dispatcher(trigger, mainThread);
        var client = new quillnet.Client(new quillnet.Client.Config
        {
            Host = host,
            Port = port,
            AutoReconnectEnabled = args.AutoReconnectEnabled,
            ReconnectDelay = args.ReconnectDelay,
            KeepAliveCountDeadLine = args.KeepAliveCountDeadLine,
            KeepAliveInterval = args.KeepAliveInterval,
            RequestTimeout = args.RequestTimeout,
            Dispatcher = dispatcher,
        });
        // The first start resolves the host name, which blocks, so it gets a thread of its own.
        var startThread = new Thread(() => FirstStart(client, dispatcher)) { IsBackground = true };
        startThread.Start();
        Tags.Add(tag, new ZEBFrame_ClientData(client, startThread));
    }

    /// <summary>Stops the connection; its trigger still hears the "OnClose" of an open connection.</summary>
    public static void Stop(string tag)
    {
        if (!TryFind(tag, out var data))
            return;
        // The start thread ends first, so a start still resolving or connecting cannot overtake the stop.
        data.LoopThread?.Join();
        Loop.Ins.Perform(data.TcpClient.Stop);
        Tags.Remove(tag);
    }

    /// <summary>Stops every connection and ends the network thread; a later start begins a new one.</summary>
    public static void StopAll()
    {
        StopTags(BridgeHallState.Current);
        // Without a network thread there is nothing to end.
        if (!_isInit)
            return;
        _isInit = false;
        Loop.Ins.Perform(Loop.Ins.Stop);
    }

    /// <summary>Stops every connection of a hall; the network thread runs on (a hall that ends calls it).</summary>
    internal static void StopTags(BridgeHallState hall)
    {
        foreach (var data in hall.Tags.Values)
        {
            data.LoopThread?.Join();
            Loop.Ins.Perform(data.TcpClient.Stop);
        }
        hall.Tags.Clear();
    }

    /// <summary>Drops the connection, if any, and connects again.</summary>
    public static void Reconnect(string tag)
    {
        if (TryFind(tag, out var data))
            Loop.Ins.Perform(data.TcpClient.Reconnect);
    }

    /// <summary>Subscribes the connection's session to <paramref name="subject"/>; nothing without a session.</summary>
    public static void Sub(string tag, string subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (!TryFind(tag, out var data))
            return;
        var client = data.TcpClient;
        Loop.Ins.Perform(() => client.Session?.Sub(subject));
    }

    /// <summary>Sends a request; <paramref name="cb"/> gets (error number, body) on the main thread, at most once.</summary>
    public static void Request(string tag, byte[] data, LuaFunction cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        RequestWith(tag, data, cb.Call);
    }

    /// <summary><see cref="Request"/> with any callback, for C# callers.</summary>
    internal static void RequestWith(string tag, byte[] data, Action<int, byte[]> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        PostToSession(tag, new RequestCall(data, cb));
    }

    /// <summary>Pushes <paramref name="data"/>; dropped without notice when the connection has no session.</summary>
    public static void Push(string tag, byte[] data)
    {
        if (!TryFind(tag, out var found))
            return;
        var client = found.TcpClient;
        Loop.Ins.Perform(() => client.Session?.Push(data, null));
    }

    /// <summary>Measures the round trip; <paramref name="cb"/> gets milliseconds, or <see cref="NoLag"/> without a session.</summary>
    public static void Lag(string tag, LuaFunction cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        // A call taken for an unknown tag is never posted and simply not given back to the pool.
        PostToSession(tag, LagCall.Take(cb));
    }

    // The shape Request and Lag share: the tag's client found here, its session looked up on the network thread,
    // the answer (or the no-session answer) back on the main thread. An unknown tag is logged and never answered.
    private static void PostToSession(string tag, SessionCall call)
    {
        if (TryFind(tag, out var found))
            call.Post(found.TcpClient, RequireMainThreadQueue());
    }

    private static bool TryFind(string tag, out ZEBFrame_ClientData data)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (Tags.TryGetValue(tag, out data))
            return true;
        FrameworkLog.Error("No TcpClient Tag " + tag);
        return false;
    }

    private static UiLoop RequireMainThreadQueue() => UiLoop.Ins
        ?? throw new InvalidOperationException("No UiLoop exists yet: the network needs the main-thread queue to answer.");

    // Start thread. A failure here reaches the tag's trigger as an error instead of ending the process.
    private static void FirstStart(quillnet.Client client, ZEBFrame_Dispatcher dispatcher)
    {
        try
        {
            client.Start();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Start", e);
            var message = e.Message;
            Loop.Ins.Perform(() => dispatcher.OnError(message));
        }
    }
}
