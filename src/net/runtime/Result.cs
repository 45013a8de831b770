namespace quillnet;

/// <summary>
/// The outcome of one request: an error number (0 is success), an optional body and an optional
/// follow-up action. Shared by reference; everything but <see cref="CallbackData"/> is fixed at construction.
/// </summary>
public sealed class Result
{
    public Result(ushort err) : this(err, null, null, null) { }

    public Result(ushort err, byte[]? data) : this(err, data, null, null) { }

    public Result(ushort err, byte[]? data, Action<object?>? cb) : this(err, data, cb, null) { }

    public Result(ushort err, byte[]? data, Action<object?>? cb, object? callbackData)
    {
        Err = err;
        Data = data;
        Callback = cb;
        CallbackData = callbackData;
    }

    public Result(ushort err, Action<object?>? cb) : this(err, null, cb, null) { }

    public Result(ushort err, Action<object?>? cb, object? callbackData) : this(err, null, cb, callbackData) { }

    /// <summary>The error number: 0 for success, a <see cref="NetError"/> value, or whatever the peer answered.</summary>
    public ushort Err { get; }

    /// <summary>The body, or null.</summary>
    public byte[]? Data { get; }

    /// <summary>Run by the session after a handler's reply has been handed to the send path, or null.</summary>
    public Action<object?>? Callback { get; }

    /// <summary>The single argument passed to <see cref="Callback"/>.</summary>
    public object? CallbackData { get; set; }

    public static implicit operator Result(ushort err) => new(err);

    /// <summary>Takes the low 16 bits of the member's value.</summary>
    public static implicit operator Result(NetError err) => new(unchecked((ushort)err));

    /// <summary>True exactly when the result is present and its error number is 0.</summary>
    public static implicit operator bool(Result? result) => result is not null && result.Err == 0;
}
