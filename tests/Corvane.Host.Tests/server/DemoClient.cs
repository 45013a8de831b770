using System.Net;
using System.Net.Sockets;
using Corvane.DemoServer;
using Google.Protobuf;
using quillnet;

namespace Corvane.Host.Tests.Server;

/// <summary>A player's connection to the demo server for tests: requests wait for their answer, pushes queue up.</summary>
internal sealed class DemoClient : DefaultDispatcher, IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    /// <summary>
    /// OnPush adds while a test may be waiting in NextPush; the collection handles both threads and
    /// hands pushes out in order of arrival.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<Push> _pushes = [];
    private readonly Session _session;
    /// <summary>
    /// Without this option, a test awaiting Closed could continue inside OnClose and hold up the
    /// thread that reported the close.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private DemoClient(Socket socket)
    {
        _session = new Session(socket, 0, this);
        GameServer.OnNetworkThread(() =>
        {
            _session.Start();
            return true;
        });
    }

    public static DemoClient Connect(int port)
    {
        NetworkThread.EnsureRunning();
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // This connect blocks, so a server that is not listening fails here with a SocketException
        // and not later in a request.
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return new DemoClient(socket);
    }

    public Task Closed => _closed.Task;

    public Response Ask(Request request) => Response.Parser.ParseFrom(AskRaw(request.ToByteArray()));

    /// <summary>Sends any bytes as a request and returns the answer's payload.</summary>
    public byte[] AskRaw(byte[] data)
    {
        var answer = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Ins.Perform(() => _session.Request(data, answer.SetResult));
        // A missing answer becomes a TimeoutException after the deadline, and GetResult throws it
        // directly instead of wrapped in an AggregateException.
        var result = answer.Task.WaitAsync(Deadline).GetAwaiter().GetResult();
        // Err concerns the request at session level. A refusal by the game still has Err 0 and
        // carries its reason in the Response's Code.
        Assert.Equal(0, result.Err);
        // Null becomes an empty array, which protobuf parses as a message with default values.
        return result.Data ?? [];
    }

    /// <summary>Sends every request at once, then waits for all the answers; the codes in request order.</summary>
    public IReadOnlyList<Code> AskAll(IReadOnlyList<Request> requests)
    {
        var answers = new Task<Result>[requests.Count];
        var sources = requests.Select(_ => new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        for (var i = 0; i < answers.Length; i++) answers[i] = sources[i].Task;
        Loop.Ins.Perform(() =>
        {
            for (var i = 0; i < requests.Count; i++) _session.Request(requests[i].ToByteArray(), sources[i].SetResult);
        });
        Task.WhenAll(answers).WaitAsync(Deadline).GetAwaiter().GetResult();
        return answers.Select(answer => Response.Parser.ParseFrom(answer.Result.Data ?? []).Code).ToList();
    }

    public Response Login(string name, string token = "") => Ask(new Request { Login = new Login { Name = name, Token = token } });

    public Response BetDice(DiceSide side, long amount) => Ask(new Request { DiceBet = new DiceBet { Side = side, Amount = amount } });

    /// <summary>The next push of the given kind; pushes of other kinds before it are dropped.</summary>
    public Push NextPush(Push.BodyOneofCase kind)
    {
        // One deadline covers the whole search: if unwanted pushes use up 15 of the 20 seconds, 5
        // remain for the right one.
        var until = DateTime.UtcNow + Deadline;
        while (_pushes.TryTake(out var push, until - DateTime.UtcNow))
        {
            if (push.BodyCase == kind) return push;
        }
        throw new TimeoutException($"no {kind} push within {Deadline}");
    }

    public override void OnOpen(Session session) { }

    public override void OnPush(Session session, byte[] data) => _pushes.Add(Push.Parser.ParseFrom(data));

    /// <summary>
    /// TrySetResult does nothing on a second call, where SetResult would throw.
    /// </summary>
    public override void OnClose(Session session, SessionCloseReason reason) => _closed.TrySetResult();

    /// <summary>True when a push is waiting, without taking it.</summary>
    public bool HasPush => _pushes.Count > 0;

    public void Dispose() => Loop.Ins.Perform(() => _session.Close(SessionCloseReason.Stop));
}

/// <summary>The process's network thread, started once for every server test.</summary>
internal static class NetworkThread
{
    /// <summary>
    /// Lazy runs this once even when several tests ask at the same time. As a background thread,
    /// the loop does not keep the test process alive.
    /// </summary>
    private static readonly Lazy<Thread> Thread = new(() =>
    {
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" };
        thread.Start();
        return thread;
    });

    public static void EnsureRunning() => _ = Thread.Value;
}
