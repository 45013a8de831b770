namespace Corvane.Engine;

/// <summary>
/// Reads local files named by a file URL ("file://" followed by the path, taken as written, so
/// "file:///data/a.txt" reads "/data/a.txt") or by a plain path. Reads run on a worker thread
/// and finish in a later frame; a failure gives an error text naming the URL.
/// </summary>
public sealed class UrlReader
{
    private const string FileScheme = "file://";
    private readonly OperationQueue _operations;

    internal UrlReader(OperationQueue operations) => _operations = operations;

    public UrlRead Read(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var read = new UrlRead(url, Task.Run(() => ReadNow(url)));
        _operations.Track(read);
        return read;
    }

    /// <summary>The bytes of the URL, or empty bytes and an error text.</summary>
    internal static (byte[] Bytes, string Error) ReadNow(string url)
    {
        if (!TryGetPath(url, out var path)) return ([], $"Cannot read '{url}': only file URLs and local paths can be read");
        try
        {
            return (File.ReadAllBytes(path), "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ([], $"Cannot read '{url}': file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ([], $"Cannot read '{url}': {e.Message}");
        }
    }

    private static bool TryGetPath(string url, out string path)
    {
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            path = url[FileScheme.Length..];
            // "file://localhost/x" names the same file as "file:///x".
            if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) path = path["localhost".Length..];
            return path.Length > 0;
        }
        path = url;
        var colon = url.IndexOf("://", StringComparison.Ordinal);
        return colon < 0 && url.Length > 0;
    }
}
