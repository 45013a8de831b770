namespace Corvane.Engine;

/// <summary>
/// An HTTP GET running on a worker thread; it completes in a later frame, so a frame routine can
/// yield it to wait. On success <see cref="Bytes"/> and <see cref="Text"/> hold the body; on any
/// failure (no connection, refused certificate, a status other than 2xx, a timeout)
/// <see cref="Error"/> says what went wrong, naming the URL, and <see cref="StatusCode"/> holds
/// the status when the server answered.
/// </summary>
public sealed class WebRequest : PendingOperation
{
    private readonly Task<WebResponse> _work;
    private string? _text;

    internal WebRequest(string url, Task<WebResponse> work)
    {
        Url = url;
        _work = work;
    }

    public string Url { get; }

    /// <summary>The body; empty on error.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as text (UTF-8 unless a byte order mark says otherwise).</summary>
    public string Text => _text ??= TextBytes.Decode(Bytes);

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    internal override Task Work => _work;

    private protected override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        var response = _work.IsCompletedSuccessfully
            ? _work.Result
            : new WebResponse([], 0, $"Cannot read '{Url}': {_work.Exception?.InnerException?.Message}");
        (Bytes, StatusCode, Error) = (response.Bytes, response.StatusCode, response.Error);
        return true;
    }
}
