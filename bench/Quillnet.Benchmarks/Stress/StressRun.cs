using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using quillnet;
using Quillnet.Benchmarks.Transport;

namespace Quillnet.Benchmarks.Stress;

/// <summary>
/// Long runs over real loopback sockets that check what the test suite cannot afford to: many connections
/// under load, request serials wrapping, and thousands of reconnects. Each prints its figures and fails
/// the process when a message was lost or duplicated or a close went missing.
/// </summary>
/// <remarks>Run with <c>dotnet run -c Release --project bench/Quillnet.Benchmarks -- stress [load|wrap|reconnect]</c>.</remarks>
internal static class StressRun
{
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    public static int Run(string[] which)
    {
        NetworkThread.EnsureRunning();
        // The default logger writes every connect and close to the console, which would be most of the work.
        Logger.Ins = new QuietLogger();
        string[] all = ["load", "wrap", "reconnect"];
        var failed = false;
        foreach (var name in which.Length == 0 ? all : which)
        {
            var watch = Stopwatch.StartNew();
            var (ok, figures) = name switch
            {
                "load" => Load(connections: 1000, requests: 100),
                "wrap" => Wrap(requests: 140_000, inFlight: 256),
                "reconnect" => Reconnect(cycles: 5000),
                _ => throw new ArgumentException($"unknown stress run '{name}', expected one of: {string.Join(", ", all)}"),
            };
            Console.WriteLine($"{name}: {figures} in {watch.Elapsed.TotalSeconds:F1} s {(ok ? "OK" : "FAILED")}");
            failed |= !ok;
        }
        return failed ? 1 : 0;
    }

    // Every connection sends its requests at once on open; each payload names its connection and index.
    private static (bool, string) Load(int connections, int requests)
    {
        using var server = new EchoServer();
        var answers = new int[connections, requests];
        var wrong = 0;
        var pending = connections * requests;
        using var done = new ManualResetEventSlim();
        var clients = new Client[connections];
        for (var c = 0; c < connections; c++)
        {
            var connection = c;
            var opened = new OpenHandler(session =>
            {
                for (var i = 0; i < requests; i++)
                {
                    var index = i;
                    byte[] payload = [.. BitConverter.GetBytes(connection), .. BitConverter.GetBytes(index)];
                    session.Request(payload, result =>
                    {
                        if (result.Err != 0 || !result.Data.AsSpan().SequenceEqual(payload))
                            wrong++;
                        if (++answers[connection, index] == 1 && --pending == 0)
                            done.Set();
                    });
                }
            });
            clients[c] = new Client(new Client.Config
            {
                Host = "127.0.0.1",
                Port = server.Port,
                Dispatcher = opened,
                AutoReconnectEnabled = false,
            });
        }
        NetworkThread.Run(() =>
        {
            foreach (var client in clients)
                client.Start();
        });
        var finished = done.Wait(Deadline);
        var (lost, duplicated) = (0, 0);
        NetworkThread.Run(() =>
        {
            foreach (var count in answers)
            {
                if (count == 0)
                    lost++;
                duplicated += Math.Max(0, count - 1);
            }
            foreach (var client in clients)
                client.Stop();
        });
        return (finished && lost == 0 && duplicated == 0 && wrong == 0,
            $"{connections} connections x {requests} requests: {lost} lost, {duplicated} duplicated, {wrong} wrong answers");
    }

    // Two sessions, requests kept in flight until the serial has wrapped twice; a timeout is set but never due.
    private static (bool, string) Wrap(int requests, int inFlight)
    {
        var (near, far) = LoopbackSockets.Connect();
        // A timeout far beyond the run, so its bookkeeping runs under load and must fail nothing.
        var client = new Session(near, 1, new OpenHandler(_ => { })) { RequestTimeout = 60_000 };
        var echo = new Session(far, 2, new EchoDispatcher());
        var answers = new int[requests];
        var (sent, completed, wrong, conflicts) = (0, 0, 0, 0);
        using var done = new ManualResetEventSlim();

        void Send()
        {
            var index = sent++;
            var payload = BitConverter.GetBytes(index);
            client.Request(payload, result =>
            {
                if (result.Err is (ushort)NetError.SerialConflict or (ushort)NetError.Timeout)
                    conflicts++;
                else if (result.Err != 0 || !result.Data.AsSpan().SequenceEqual(payload))
                    wrong++;
                answers[index]++;
                if (sent < requests)
                    Send();
                if (++completed == requests)
                    done.Set();
            });
        }

        NetworkThread.Run(() =>
        {
            client.Start();
            echo.Start();
            for (var i = 0; i < inFlight; i++)
                Send();
        });
        var finished = done.Wait(Deadline);
        NetworkThread.Run(() =>
        {
            client.Close(SessionCloseReason.Stop);
            echo.Close(SessionCloseReason.Stop);
        });
        var lost = answers.Count(a => a == 0);
        var duplicated = answers.Sum(a => Math.Max(0, a - 1));
        return (finished && lost == 0 && duplicated == 0 && wrong == 0 && conflicts == 0,
            $"{requests} requests ({requests / 65536} serial wraps), {inFlight} in flight: {lost} lost, {duplicated} duplicated, {wrong} wrong, {conflicts} serial conflicts or timeouts");
    }

    // The server drops every connection it accepts, by a close or a reset in turn; the client reconnects each time.
    private static (bool, string) Reconnect(int cycles)
    {
        using var server = new DroppingServer();
        var recorder = new CloseRecorder(cycles);
        // A 1 ms slice lets the 1 ms reconnect delay fire on time instead of once per 10 ms slice.
        var period = Loop.Ins.Period;
        NetworkThread.Run(() => Loop.Ins.Period = 1);
        var client = new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = server.Port,
            Dispatcher = recorder,
            ReconnectDelay = 1,
        });
        NetworkThread.Run(client.Start);
        var finished = recorder.Done.Wait(Deadline);
        NetworkThread.Run(client.Stop);
        NetworkThread.Run(() => Loop.Ins.Period = period); // after the close job the stop posted
        var (opened, exactlyOnce, missing, twice, failedConnects) = NetworkThread.Run(recorder.Tally);
        return (finished && missing == 0 && twice == 0,
            $"{opened} sessions opened ({failedConnects} connects failed and were retried), {exactlyOnce} closed exactly once, {missing} never closed, {twice} closed more than once");
    }

    /// <summary>
    /// Shows warnings, fatal lines and caught exceptions, which a clean run has none of. Debug and info
    /// lines are dropped, and so are errors: the client reports those through OnError, which the runs count.
    /// </summary>
    private sealed class QuietLogger : ILog
    {
        public void Debug(object? message) { }
        public void Debug(string? message) { }
        public void Debug(string format, params object?[]? args) { }
        public void Info(object? message) { }
        public void Info(string? message) { }
        public void Info(string format, params object?[]? args) { }
        public void Warn(object? message) => Write(message?.ToString());
        public void Warn(string? message) => Write(message);
        public void Warn(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
        public void Error(object? message) { }
        public void Error(string? message) { }
        public void Error(string format, params object?[]? args) { }
        public void Fatal(object? message) => Write(message?.ToString());
        public void Fatal(string? message) => Write(message);
        public void Fatal(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
        public void Exception(string msg, Exception e) => Write($"{msg}: {e}");
        public void Shutdown() { }

        private static void Write(string? line) => Console.Error.WriteLine(line);
    }

    private sealed class OpenHandler(Action<Session> onOpen) : DefaultDispatcher
    {
        public override void OnOpen(Session session) => onOpen(session);
        public override void OnClose(Session session, SessionCloseReason reason) { }
        public override void OnError(string msg) => Console.Error.WriteLine(msg);
    }

    private sealed class EchoDispatcher : DefaultDispatcher
    {
        public override void OnRequest(Session session, byte[] data, Action<Result> cb) => cb(new Result(0, data));
        public override void OnOpen(Session session) { }
        public override void OnClose(Session session, SessionCloseReason reason) { }
    }

    // Network thread: counts the closes of every session it saw open.
    private sealed class CloseRecorder(int cycles) : DefaultDispatcher
    {
        private readonly Dictionary<Session, int> _closes = [];
        private int _errors;

        public ManualResetEventSlim Done { get; } = new();

        public override void OnOpen(Session session)
        {
            _closes.Add(session, 0);
            if (_closes.Count == cycles)
                Done.Set();
        }

        public override void OnClose(Session session, SessionCloseReason reason) =>
            _closes[session] = _closes.GetValueOrDefault(session) + 1;

        public override void OnError(string msg) => _errors++;

        public (int Opened, int ExactlyOnce, int Missing, int Twice, int Errors) Tally() =>
            (_closes.Count, _closes.Values.Count(c => c == 1), _closes.Values.Count(c => c == 0), _closes.Values.Count(c => c > 1), _errors);
    }

    /// <summary>Accepts on a thread of its own; each connection becomes a session that echoes requests.</summary>
    private sealed class EchoServer : Listener
    {
        protected override void Accepted(Socket socket) =>
            Loop.Ins.Perform(() => new Session(socket, 0, new EchoDispatcher()).Start());
    }

    private sealed class DroppingServer : Listener
    {
        private int _accepted;

        protected override void Accepted(Socket socket)
        {
            if (++_accepted % 2 == 0)
                socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
    }

    private abstract class Listener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Thread _thread;

        protected Listener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1024);
            _thread = new Thread(AcceptAll) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

        protected abstract void Accepted(Socket socket);

        private void AcceptAll()
        {
            try
            {
                while (true)
                    Accepted(_listener.Accept());
            }
            catch (SocketException)
            {
                // disposed
            }
        }

        public void Dispose() => _listener.Dispose();
    }
}
