/*
 * Captures log calls in memory so that a test can assert on them. Install saves the current
 * Logger.Ins and puts the recorder in its place; Dispose puts the saved one back, so nested
 * recorders must be disposed in reverse order. Each level's methods reduce their arguments to one
 * text and pass it to Add under a fixed level name.
 */
using System.Collections.Concurrent;

namespace quillnet.Tests.Runtime;

/// <summary>Records every log call as (level, text); installed as the process logger for one test.</summary>
internal sealed class RecordingLog : ILog, IDisposable
{
    private readonly ILog _previous;
    /// <summary>
    /// A concurrent queue lets the network thread log while the test thread reads Lines, and keeps
    /// the lines in call order.
    /// </summary>
    private readonly ConcurrentQueue<(string Level, string Text)> _lines = new();

    private RecordingLog() => _previous = Logger.Ins;

    /// <summary>
    /// Copies the queue, so a list already taken does not grow with later log calls.
    /// </summary>
    public IReadOnlyList<(string Level, string Text)> Lines => _lines.ToArray();

    /// <summary>Swaps itself in as <see cref="Logger.Ins"/> until disposed.</summary>
    public static RecordingLog Install()
    {
        var log = new RecordingLog();
        Logger.Ins = log;
        return log;
    }

    public void Dispose() => Logger.Ins = _previous;

    public void Debug(object? message) => Add("Debug", message?.ToString());
    public void Debug(string? message) => Add("Debug", message);
    public void Debug(string format, params object?[]? args) => Add("Debug", LogFormat.Fill(format, args));
    public void Error(object? message) => Add("Error", message?.ToString());
    public void Error(string? message) => Add("Error", message);
    public void Error(string format, params object?[]? args) => Add("Error", LogFormat.Fill(format, args));
    public void Fatal(object? message) => Add("Fatal", message?.ToString());
    public void Fatal(string? message) => Add("Fatal", message);
    public void Fatal(string format, params object?[]? args) => Add("Fatal", LogFormat.Fill(format, args));
    public void Info(object? message) => Add("Info", message?.ToString());
    public void Info(string? message) => Add("Info", message);
    public void Info(string format, params object?[]? args) => Add("Info", LogFormat.Fill(format, args));
    public void Warn(object? message) => Add("Warn", message?.ToString());
    public void Warn(string? message) => Add("Warn", message);
    public void Warn(string format, params object?[]? args) => Add("Warn", LogFormat.Fill(format, args));
    /// <summary>
    /// The bar keeps exception entries apart by prefix: "ParseAddress|..." comes from here,
    /// "ParseAddress : ..." from a Debug call.
    /// </summary>
    public void Exception(string msg, Exception e) => Add("Exception", msg + "|" + e.Message);
    public void Shutdown() { }

    private void Add(string level, string? text) => _lines.Enqueue((level, text ?? ""));
}
