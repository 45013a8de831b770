namespace quillnet;

/// <summary>Writes every log call as one line to standard output, without the level.</summary>
public sealed class DefaultLogger : ILog
{
    public void Debug(object? message) => Write(message?.ToString());
    /// <summary>
    /// A lone string binds here, not to the format overload, so "{0}" in it prints unchanged.
    /// </summary>
    public void Debug(string? message) => Write(message);
    public void Debug(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
    public void Error(object? message) => Write(message?.ToString());
    public void Error(string? message) => Write(message);
    public void Error(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
    public void Fatal(object? message) => Write(message?.ToString());
    public void Fatal(string? message) => Write(message);
    public void Fatal(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
    public void Info(object? message) => Write(message?.ToString());
    public void Info(string? message) => Write(message);
    public void Info(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));
    public void Warn(object? message) => Write(message?.ToString());
    public void Warn(string? message) => Write(message);
    public void Warn(string format, params object?[]? args) => Write(LogFormat.Fill(format, args));

    /// <summary>Writes "msg:message:stack trace", preferring the inner error's message when it has one.</summary>
    public void Exception(string msg, Exception e)
    {
        // Looks one level down only; a deeper inner error is not reached.
        var message = e.InnerException?.Message ?? e.Message;
        // The trace is the outer error's even beside an inner message, and empty for an error
        // never thrown. Fill does not rescan inserted text, so braces in a message survive.
        Write(LogFormat.Fill("{0}:{1}:{2}", [msg, message, e.StackTrace]));
    }

    public void Shutdown() { }

    /// <summary>Does nothing; the console needs no start.</summary>
    public void Startup() { }

    /// <summary>
    /// Console.Out is read at each call, so a later Console.SetOut takes effect; null gives an
    /// empty line.
    /// </summary>
    private static void Write(string? line) => Console.Out.WriteLine(line);
}
