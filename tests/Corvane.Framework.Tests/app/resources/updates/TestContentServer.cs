using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Framework.Tests.App.Resources.Updates;

/// <summary>
/// A plain HTTP server over a content folder for the download tests: it records every request with its range, honours
/// "bytes=N-" ranges, and can cut a file's first answers short after a number of bytes, as a dropped connection would.
/// </summary>
internal sealed class TestContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;
    private readonly Task _loop;

    public TestContentServer(string folder)
    {
        _folder = folder;
        Url = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>Every request as "path" or "path from N" for a ranged one, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Cuts the next answers for a path after a number of bytes: (path, bytes, how many answers).</summary>
    public ConcurrentDictionary<string, (long Bytes, int Times)> Cuts { get; } = new();

    /// <summary>Bytes a second each answer is held to; 0 for no limit.</summary>
    public int BytesPerSecond { get; set; }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        var range = context.Request.Headers["Range"];
        var start = range is null ? 0L : long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        Requests.Enqueue(range is null ? path : $"{path} from {start}");
        var response = context.Response;
        var file = Path.Combine(_folder, path);
        try
        {
            if (!File.Exists(file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            if (range is not null)
            {
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
            }
            var body = bytes.AsMemory((int)start);
            response.ContentLength64 = body.Length;
            var cut = Cuts.TryGetValue(path, out var c) && c.Times > 0 ? c.Bytes : long.MaxValue;
            if (cut != long.MaxValue) Cuts[path] = (c.Bytes, c.Times - 1);
            var sent = 0;
            while (sent < body.Length)
            {
                var chunk = (int)Math.Min(Math.Min(16 * 1024, body.Length - sent), cut - sent);
                if (chunk <= 0)
                {
                    response.Abort();
                    return;
                }
                await response.OutputStream.WriteAsync(body.Slice(sent, chunk));
                sent += chunk;
                if (BytesPerSecond > 0) await Task.Delay(chunk * 1000 / BytesPerSecond);
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // the client went away
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
