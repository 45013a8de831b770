using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using static Corvane.DapMessages;

namespace Corvane;

/// <summary>
/// The debugger's network side: listens on the loopback interface only, one editor at a time, and reads the
/// protocol's framed messages ("Content-Length: N" header, blank line, N bytes of JSON) on a thread of its own.
/// Requests wait in <see cref="Requests"/> for the main thread; <see cref="Send"/> may be called from any thread.
/// A connection that closes queues a disconnect request, so the hall runs on as after a disconnect.
/// </summary>
public sealed class DapServer : IDisposable
{
    /// <summary>The port editors attach to unless told another.</summary>
    public const int DefaultPort = 4711;

    private readonly TcpListener _listener;
    private readonly Lock _writeLock = new();
    private readonly System.Threading.Thread _thread;
    private NetworkStream? _client;
    private int _seq;
    private volatile bool _stopped;

    private DapServer(TcpListener listener)
    {
        _listener = listener;
        _thread = new System.Threading.Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
    }

    /// <summary>The port listened on (the one the system chose when 0 was asked for).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The requests received and not yet handled, oldest first.</summary>
    public System.Collections.Concurrent.BlockingCollection<Request> Requests { get; } = new();

    /// <summary>True while an editor is connected.</summary>
    public bool Connected => _client is not null;

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/>; false with the reason when the port is taken.</summary>
    public static bool TryStart(int port, out DapServer server, out string error)
    {
        server = null!;
        error = "";
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            error = $"cannot listen for a debugger on 127.0.0.1:{port}: {e.Message}";
            return false;
        }
        server = new DapServer(listener);
        server._thread.Start();
        return true;
    }

    public void Respond(Request request, object? body = null) =>
        Send(new Response(NextSeq(), request.Seq, true, request.Command, null, body));

    public void Fail(Request request, string message) =>
        Send(new Response(NextSeq(), request.Seq, false, request.Command, message, null));

    public void Raise(string name, object? body = null) => Send(new Event(NextSeq(), name, body));

    /// <summary>Ends the current connection, if any; the server goes on listening for the next.</summary>
    public void DropClient() => _client?.Close();

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        _client?.Close();
        Requests.CompleteAdding();
    }

    private int NextSeq() => Interlocked.Increment(ref _seq);

    private void Send(object message)
    {
        var json = message switch
        {
            Response response => JsonSerializer.SerializeToUtf8Bytes(response, DapJsonContext.Default.Response),
            Event e => JsonSerializer.SerializeToUtf8Bytes(e, DapJsonContext.Default.Event),
            _ => throw new ArgumentException("not a protocol message", nameof(message)),
        };
        var header = Encoding.ASCII.GetBytes($"Content-Length: {json.Length}\r\n\r\n");
        lock (_writeLock)
        {
            if (_client is not { } stream) return;
            try
            {
                stream.Write(header);
                stream.Write(json);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The editor went away; its reader queues the disconnect.
            }
        }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                lock (_writeLock) _client = stream;
                ReadLoop(stream);
                lock (_writeLock) _client = null;
            }
            try
            {
                if (!_stopped) Requests.Add(new Request(0, "request", "disconnect", default));
            }
            catch (InvalidOperationException)
            {
                return; // disposed meanwhile
            }
        }
    }

    private void ReadLoop(NetworkStream stream)
    {
        try
        {
            while (ReadMessage(stream) is { } body)
            {
                Request? request;
                try
                {
                    request = JsonSerializer.Deserialize(body, DapJsonContext.Default.Request);
                }
                catch (JsonException)
                {
                    return; // not the protocol: drop the connection
                }
                if (request is { Type: "request", Command: not null }) Requests.Add(request);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The connection closed.
        }
    }

    // The largest message taken; a longer one ends the connection rather than allocating what a peer claims.
    private const int MaxMessageBytes = 16 << 20;

    private static byte[]? ReadMessage(NetworkStream stream)
    {
        var length = -1;
        while (ReadHeaderLine(stream) is { } line)
        {
            if (line.Length == 0) break;
            const string Name = "Content-Length:";
            if (line.StartsWith(Name, StringComparison.OrdinalIgnoreCase) && int.TryParse(line.AsSpan(Name.Length).Trim(), out var n)) length = n;
        }
        if (length < 0 || length > MaxMessageBytes) return null;
        var body = new byte[length];
        stream.ReadExactly(body);
        return body;
    }

    private static string? ReadHeaderLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0 || line.Length > 1024) return null;
            if (b == '\n') return line.ToString().TrimEnd('\r');
            line.Append((char)b);
        }
    }
}
