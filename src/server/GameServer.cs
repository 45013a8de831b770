using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using quillnet;

namespace Corvane.DemoServer;

/// <summary>
/// The demo game server: accepts TCP connections on a port and speaks the framed protocol through one
/// <see cref="Session"/> each. Every session event and all game state live on the network thread
/// (<see cref="Loop.Ins"/>), so the state needs no locks; the accept loop only hands sockets over to it.
/// </summary>
/// <remarks>
/// The <see cref="ServerSettings"/> bound what connections may take: how many are held, how long one may stay
/// without logging in or without sending a complete message, and the bytes all of them together may hold in
/// partly received messages and in queued answers.
/// </remarks>
public sealed partial class GameServer : IDisposable
{
    private const int FirstBackoffMs = 50;
    private const int LastBackoffMs = 1000;
    private const uint SweepMaxPeriodMs = 1000;
    private const int SolSocket = 1;
    private const int SoReuseAddr = 2;

    private readonly Socket _listener;
    private readonly Hall _hall;
    private readonly ServerSettings _settings;
    private readonly ByteBudget _sendBudget;
    private readonly ByteBudget _partialBudget;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Scheduler _sweeps = new();
    private readonly Action _sweep;
    private readonly BurstLog _refusals = new();
    private readonly BurstLog _acceptFailures = new();
    private readonly DescriptorReserve _reserve = new();
    private readonly Task _accepting;
    private int _connections;
    private int _shedding;
    private ushort _nextId;

    private GameServer(Socket listener, Store store, Func<int, int> random, ServerSettings settings, TimeProvider clock)
    {
        _listener = listener;
        _settings = settings;
        _sendBudget = new ByteBudget(settings.SendBudgetBytes, SendBudgetPassed);
        _partialBudget = new ByteBudget(settings.PartialMessageBudgetBytes);
        _hall = new Hall(store, random, _sendBudget, clock, _ => Interlocked.Decrement(ref _connections));
        _sweep = Sweep;
        var period = Math.Clamp(Math.Min(settings.LoginDeadlineMs, settings.IdleTimeoutMs) / 4, 10, SweepMaxPeriodMs);
        Loop.Ins.Perform(() => _sweeps.Invoke(_sweep, period, period));
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Store Store => _hall.Store;

    /// <summary>Connections held now (accepted and not yet closed).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Bytes all sessions hold now in partly received messages.</summary>
    public long PartialMessageBytes => _partialBudget.Used;

    /// <summary>Bytes all sessions have queued for sending now.</summary>
    public long QueuedSendBytes => _sendBudget.Used;

    /// <summary>
    /// Listens on loopback (or <paramref name="address"/>) at <paramref name="port"/> (0 picks a free one), with the
    /// store at <paramref name="databasePath"/>. The port is bound exclusively: a port another server listens on
    /// fails with <see cref="SocketError.AddressAlreadyInUse"/>.
    /// </summary>
    public static GameServer Start(int port, string databasePath, IPAddress? address = null, Func<int, int>? random = null,
        ServerSettings? settings = null, TimeProvider? clock = null)
    {
        settings ??= new ServerSettings();
        settings.Validate();
        var store = new Store(databasePath);
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // SO_REUSEADDR alone lets a restart bind past connections in TIME_WAIT but never beside another listener;
            // the runtime's ReuseAddress would add SO_REUSEPORT, which shares the port with a second server.
            listener.SetRawSocketOption(SolSocket, SoReuseAddr, BitConverter.GetBytes(1));
            listener.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
            listener.Listen(1024);
        }
        catch
        {
            listener.Dispose();
            store.Dispose();
            throw;
        }
        return new GameServer(listener, store, random ?? Rules.SecureNext, settings, clock ?? TimeProvider.System);
    }

    /// <summary>Runs <paramref name="func"/> on the network thread and waits for its result.</summary>
    public static T OnNetworkThread<T>(Func<T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Ins.Perform(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    // Only Dispose ends it: a failed accept (out of descriptors or buffers, a connection aborted before it was taken)
    // is logged once per burst and retried after a pause that grows while the failures go on. Out of descriptors,
    // the reserve is let go for the pause and taken back before the next accept.
    private async Task AcceptLoop()
    {
        var backoffMs = FirstBackoffMs;
        while (!_stop.IsCancellationRequested)
        {
            Socket? socket = null;
            var failure = SocketError.TooManyOpenSockets;
            try
            {
                if (_reserve.TryRestore())
                {
                    socket = await _listener.AcceptAsync(_stop.Token);
                    if (!_reserve.HasRoom())
                    {
                        socket.Dispose();
                        socket = null;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                failure = e.SocketErrorCode;
            }
            if (socket is null)
            {
                if (_stop.IsCancellationRequested) return;
                if (failure == SocketError.TooManyOpenSockets) _reserve.Release();
                _acceptFailures.Warn($"accepting a connection failed ({failure}): trying again in {backoffMs} ms");
                try
                {
                    await Task.Delay(backoffMs, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                backoffMs = Math.Min(backoffMs * 2, LastBackoffMs);
                continue;
            }
            backoffMs = FirstBackoffMs;
            if (Interlocked.Increment(ref _connections) > _settings.MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                socket.Dispose();
                _refusals.Warn($"connection refused: the server holds its maximum of {_settings.MaxConnections} connections");
                continue;
            }
            socket.NoDelay = true;
            Loop.Ins.Perform(() => Open(socket));
        }
    }

    private void Open(Socket socket)
    {
        if (_stop.IsCancellationRequested)
        {
            socket.Dispose();
            Interlocked.Decrement(ref _connections);
            return;
        }
        var session = new Session(socket, _nextId++, _hall) { SendBudget = _sendBudget, PartialMessageBudget = _partialBudget };
        _hall.Track(session, _clock.ElapsedMilliseconds);
        session.Start();
    }

    /// <summary>Stops listening and closes every session; the store closes once the network thread has let go of it.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Dispose();
        _accepting.Wait();
        _reserve.Dispose();
        OnNetworkThread(() =>
        {
            _sweeps.Stop();
            _hall.CloseAll();
            _hall.Store.Dispose();
            return true;
        });
    }
}
