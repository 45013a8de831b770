/*
 * Answers HTTP requests for the files of one folder through an HttpListener. TryStart checks the
 * folder, binds the address and starts one accept loop, ServeAsync, which hands each request to
 * its own AnswerAsync task so that a slow client does not hold up the next. AnswerAsync goes from
 * the method check through TryLocate and ETagOf to the conditional and range headers, then sends
 * the body. These tasks share the tag cache, which is touched only under its lock. Dispose stops
 * the listener, which ends the loop, and waits for that loop but not for answers still being sent.
 */
using System.Net;
using System.Security.Cryptography;

namespace Corvane;

/// <summary>
/// Serves a content folder over HTTP (GET and HEAD): the signed catalogue and each module's list file and bundles.
/// Every file has an ETag (the MD5 of its bytes, computed once per change of size or time), honours If-None-Match
/// and single byte ranges ("bytes=N-", "bytes=N-M", "bytes=-N") so a download can resume. Only plain names one
/// folder deep are served ("catalogue.json", "module/file"); anything else is 404. Listens on loopback unless given
/// another address.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int ChunkBytes = 64 * 1024;

    private readonly HttpListener _listener = new();
    private readonly string _folder;
    /// <summary>
    /// Keyed by full path. An entry counts only while both size and write time still equal the
    /// file's; otherwise ETagOf hashes again and overwrites it.
    /// </summary>
    private readonly Dictionary<string, (long Size, DateTime Written, string ETag)> _tags = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    /// <summary>
    /// Completed from the start, so Dispose can wait on it even when TryStart failed before the
    /// loop began.
    /// </summary>
    private Task _serving = Task.CompletedTask;

    private ContentServer(string folder, Action<string>? log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
    }

    /// <summary>The address the server answers at, "http://host:port/".</summary>
    public string Url { get; private set; } = "";

    /// <summary>Starts serving <paramref name="folder"/> at http://<paramref name="host"/>:<paramref name="port"/>/; false with the reason.</summary>
    public static bool TryStart(string folder, string host, int port, out ContentServer server, out string error, Action<string>? log = null)
    {
        // Assigned before the checks, so the caller holds an object even when the result is false;
        // its Url then stays empty.
        server = new ContentServer(folder, log);
        error = "";
        if (!Directory.Exists(folder))
        {
            error = $"no content folder '{folder}'";
            return false;
        }
        try
        {
            var prefix = $"http://{host}:{port}/";
            server._listener.Prefixes.Add(prefix);
            server._listener.Start();
            server.Url = prefix;
            server._serving = Task.Run(server.ServeAsync);
            return true;
        }
        catch (HttpListenerException e)
        {
            // The cause is told by the exception's text: either phrase gives the short port
            // message, anything else is passed on with host and port.
            error = e.Message.Contains("in use", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("existing registration", StringComparison.Ordinal)
                ? $"port {port} is in use" : $"cannot listen on {host}:{port}: {e.Message}";
            return false;
        }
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
                // Stopping the listener makes the pending GetContextAsync throw, so this is the
                // loop's normal way out.
                return;
            }
            // Not awaited, so the loop goes straight back to accepting; AnswerAsync handles its
            // own I/O failures.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            if (request.HttpMethod is not ("GET" or "HEAD"))
            {
                response.StatusCode = 405;
                return;
            }
            if (!TryLocate(request.Url?.AbsolutePath ?? "", out var path))
            {
                response.StatusCode = 404;
                return;
            }
            var info = new FileInfo(path);
            var tag = ETagOf(info);
            response.Headers["ETag"] = tag;
            response.Headers["Accept-Ranges"] = "bytes";
            if (request.Headers["If-None-Match"] == tag)
            {
                response.StatusCode = 304;
                return;
            }
            // Both ends are inclusive. An empty file gives 0 to -1, hence a length of 0 below and
            // no pass through the copy loop.
            var (start, end) = (0L, info.Length - 1);
            // An If-Range that names another tag drops the range: the client holds the start of a
            // different version and gets the whole file with 200 instead of a tail that would not
            // fit.
            if (request.Headers["Range"] is { } range && !(request.Headers["If-Range"] is { } ifRange && ifRange != tag))
            {
                if (!TryRange(range, info.Length, out start, out end))
                {
                    response.StatusCode = 416;
                    response.Headers["Content-Range"] = $"bytes */{info.Length}";
                    return;
                }
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{end}/{info.Length}";
            }
            response.ContentLength64 = end - start + 1;
            response.ContentType = "application/octet-stream";
            // HEAD leaves once the headers are set, so it reports the same length and range as GET
            // without opening the file.
            if (request.HttpMethod == "HEAD") return;
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
            file.Position = start;
            var buffer = new byte[ChunkBytes];
            var left = end - start + 1;
            while (left > 0)
            {
                // Capped by what is left, so a range never runs past its end; the cast cannot
                // overflow because the minimum is at most ChunkBytes.
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
                if (read == 0) break;
                await response.OutputStream.WriteAsync(buffer.AsMemory(0, read));
                left -= read;
            }
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // the client went away, or the file changed under it
            _log?.Invoke($"content: {request.Url?.AbsolutePath}: {e.Message}");
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // closed already
            }
        }
    }

    // "/catalogue.json", "/catalogue.sig" or "/<module>/<file>", each part a plain name.
    private bool TryLocate(string urlPath, out string path)
    {
        path = "";
        // Unescaped before the split, so an encoded slash separates too and the names checked are
        // those used in the path: "/a%2Fb%2Fc" gives three parts and is refused.
        var parts = Uri.UnescapeDataString(urlPath).TrimStart('/').Split('/');
        if (parts.Length is < 1 or > 2 || parts.Any(p => !FilesList.IsPlainFileName(p) || p.StartsWith('.'))) return false;
        path = Path.Combine([_folder, .. parts]);
        // A file that is itself a link is treated as absent, since its target may lie outside the
        // folder.
        return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0;
    }

    private string ETagOf(FileInfo info)
    {
        lock (_tags)
        {
            if (_tags.TryGetValue(info.FullName, out var known) && known.Size == info.Length && known.Written == info.LastWriteTimeUtc)
                return known.ETag;
        }
        // Hashed outside the lock, so a large file does not block requests for others. Two first
        // requests for one file may both hash it; the later store wins.
        string tag;
        using (var stream = info.OpenRead())
            tag = "\"" + Convert.ToHexStringLower(MD5.HashData(stream)) + "\"";
        lock (_tags) _tags[info.FullName] = (info.Length, info.LastWriteTimeUtc, tag);
        return tag;
    }

    /// <summary>One byte range of a file of <paramref name="length"/> bytes, inclusive; false for one that cannot be served.</summary>
    internal static bool TryRange(string header, long length, out long start, out long end)
    {
        (start, end) = (0, length - 1);
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal)) return false;
        var spec = header[6..].Trim();
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0) return false;
        var (first, last) = (spec[..dash], spec[(dash + 1)..]);
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out var suffix) || suffix <= 0) return false;
            // The last N bytes: "bytes=-500" of 2000 gives 1500 to 1999, and of 300 gives the
            // whole file, 0 to 299.
            start = Math.Max(0, length - suffix);
            return length > 0;
        }
        // A start at or past the end is refused, so an empty file has no range to serve.
        if (!long.TryParse(first, out start) || start < 0 || start >= length) return false;
        if (last.Length == 0) return true;
        if (!long.TryParse(last, out end) || end < start) return false;
        // An end past the file is cut back: "bytes=900-5000" of 1000 bytes gives 900 to 999.
        end = Math.Min(end, length - 1);
        return true;
    }

    public void Dispose()
    {
        // Stopping comes before the wait, because only that releases the loop from its pending
        // accept.
        if (_listener.IsListening) _listener.Stop();
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // the loop ends with the listener
        }
    }
}
