namespace Corvane.Engine;

/// <summary>A URL read over frames: the bytes (and their text) on success, else an error text.</summary>
public sealed class UrlRead : PendingOperation
{
    private readonly Task<(byte[] Bytes, string Error)> _work;
    private string? _text;

    internal UrlRead(string url, Task<(byte[], string)> work)
    {
        Url = url;
        _work = work;
    }

    public string Url { get; }

    /// <summary>What was read; empty on error.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The bytes as text (UTF-8 unless a byte order mark says otherwise).</summary>
    public string Text => _text ??= TextBytes.Decode(Bytes);

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";

    internal override Task Work => _work;

    private protected override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        (Bytes, Error) = _work.IsCompletedSuccessfully ? _work.Result : ([], $"Cannot read '{Url}': {_work.Exception?.InnerException?.Message}");
        return true;
    }
}
