using System.Net;
using System.Net.Sockets;
using quillnet;

namespace Corvane.DemoServer;

/// <summary>
/// The demo game server: accepts TCP connections on a port and speaks the framed protocol through one
/// <see cref="Session"/> each. Every session event and all game state live on the network thread
/// (<see cref="Loop.Ins"/>), so the state needs no locks; the accept loop only hands sockets over to it.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly Socket _listener;
    private readonly Hall _hall;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private ushort _nextId;

    private GameServer(Socket listener, Hall hall)
    {
        _listener = listener;
        _hall = hall;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Store Store => _hall.Store;

    /// <summary>Listens on loopback (or <paramref name="address"/>) at <paramref name="port"/> (0 picks a free one), with the store at <paramref name="databasePath"/>.</summary>
    public static GameServer Start(int port, string databasePath, IPAddress? address = null, Func<int, int>? random = null)
    {
        var store = new Store(databasePath);
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
            listener.Listen(1024);
        }
        catch
        {
            listener.Dispose();
            store.Dispose();
            throw;
        }
        return new GameServer(listener, new Hall(store, random ?? Rules.SecureNext));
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

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            Loop.Ins.Perform(() =>
            {
                if (_stop.IsCancellationRequested)
                {
                    socket.Dispose();
                    return;
                }
                var session = new Session(socket, _nextId++, _hall);
                _hall.Track(session);
                session.Start();
            });
        }
    }

    /// <summary>Stops listening and closes every session; the store closes once the network thread has let go of it.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Dispose();
        _accepting.Wait();
        OnNetworkThread(() =>
        {
            _hall.CloseAll();
            _hall.Store.Dispose();
            return true;
        });
    }
}
