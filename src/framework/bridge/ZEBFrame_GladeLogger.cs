using Corvane.Engine;
using quillnet;

namespace IO;

/// <summary>
/// The network library's logger in this application: every line, from whichever thread, is queued on the
/// main-thread queue and written to the application log when the queue runs. Scripts may make their own.
/// </summary>
/// <remarks>
/// Debug texts and Error lines take one more trip through the queue before they are written, so they land
/// after everything that was already queued when their first trip ran (a Debug line may follow a later Info).
/// The network thread outlives a hall: a line logged while no hall runs (between two halls, or before the
/// first) has no application log to go to and is dropped.
/// </remarks>
public sealed class ZEBFrame_GladeLogger : ILog
{
    // Looked up at each line, so the logger works from any thread without being handed the queue, and a line
    // goes to the hall that runs when it is logged. A logger must never throw: the network loop logs its faults here.
    private static UiLoop? MainThread => UiLoop.Ins;

    public void Debug(object? message) => Write(LogSeverity.Info, Text(message));

    public void Debug(string? message) => WriteLater(LogSeverity.Info, message ?? "");

    public void Debug(string format, params object?[]? args) => WriteLater(LogSeverity.Info, LogFormat.Fill(format, args));

    public void Info(object? message) => Write(LogSeverity.Info, Text(message));

    public void Info(string? message) => Write(LogSeverity.Info, message ?? "");

    public void Info(string format, params object?[]? args) => Write(LogSeverity.Info, LogFormat.Fill(format, args));

    public void Warn(object? message) => Write(LogSeverity.Warning, Text(message));

    public void Warn(string? message) => Write(LogSeverity.Warning, message ?? "");

    public void Warn(string format, params object?[]? args) => Write(LogSeverity.Warning, LogFormat.Fill(format, args));

    public void Error(object? message) => WriteLater(LogSeverity.Error, Text(message));

    public void Error(string? message) => WriteLater(LogSeverity.Error, message ?? "");

    public void Error(string format, params object?[]? args) => Write(LogSeverity.Error, LogFormat.Fill(format, args));

    public void Fatal(object? message) => Write(LogSeverity.Error, Text(message));

    public void Fatal(string? message) => Write(LogSeverity.Error, message ?? "");

    public void Fatal(string format, params object?[]? args) => Write(LogSeverity.Error, LogFormat.Fill(format, args));

    void ILog.Exception(string msg, Exception e) => Exception(msg, e);

    /// <summary>
    /// Writes the exception entry of <paramref name="error"/>; <paramref name="msg"/>, where it was caught, is
    /// not written. A script may pass any error value: one that is no exception is written by its text.
    /// </summary>
    public void Exception(string msg, object? error)
    {
        if (MainThread is not { } loop) return;
        if (error is Exception e)
            loop.Perform(() => loop.World.Application.LogException(e));
        else
            loop.Perform(() => loop.World.Application.Log(LogSeverity.Exception, Text(error)));
    }

    public void Startup()
    {
    }

    public void Shutdown()
    {
    }

    private static string Text(object? message) => message?.ToString() ?? "";

    private void Write(LogSeverity severity, string text)
    {
        if (MainThread is not { } loop) return;
        loop.Perform(() => loop.World.Application.Log(severity, text));
    }

    private void WriteLater(LogSeverity severity, string text)
    {
        if (MainThread is not { } loop) return;
        loop.Perform(() => loop.Perform(() => loop.World.Application.Log(severity, text)));
    }
}
