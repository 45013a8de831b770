using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// The running application: its folders, version and platform, its pause state (paused while the
/// window has no focus or is minimised) and the engine log. Log messages reach
/// <see cref="LogMessageReceived"/> on the main thread: at once from the main thread, at the start
/// of the next frame from any other thread, in the order they were logged.
/// </summary>
public sealed class Application
{
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<(string Text, string StackTrace, LogSeverity Severity)> _fromOtherThreads = new();

    internal Application(EngineSettings settings)
    {
        PersistentDataPath = settings.PersistentDataPath;
        PackagedAssetPath = settings.PackagedAssetPath;
        DataPath = settings.DataPath;
        Version = settings.Version;
        Platform = settings.Platform;
    }

    public string PersistentDataPath { get; }

    public string PackagedAssetPath { get; }

    public string DataPath { get; }

    public string Version { get; }

    public DevicePlatform Platform { get; }

    public bool IsMobilePlatform => Platform is DevicePlatform.Android or DevicePlatform.IPhone;

    /// <summary>True while the window has no focus or is minimised.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its frame loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The thread that made the world: its frame loop and log delivery run there.</summary>
    internal int MainThreadId => _mainThreadId;

    /// <summary>Every engine log message, on the main thread. Handlers that throw are dropped from that message only.</summary>
    public event LogMessageHandler? LogMessageReceived;

    public void Quit() => QuitRequested = true;

    /// <summary>Logs a message from any thread. Errors carry the caller's stack trace.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // the trace starts one frame up, at the caller
    public void Log(LogSeverity severity, string text)
    {
        var trace = severity >= LogSeverity.Error ? new StackTrace(1, fNeedFileInfo: false).ToString() : "";
        Emit(text, trace, severity);
    }

    /// <summary>
    /// Tells the message and the stack of an exception that came from a script (its own file:line frames, not the
    /// engine's), or null for any other; the host that runs scripts sets it. Without one, every exception is logged
    /// with its type, message and stack trace.
    /// </summary>
    public Func<Exception, (string Message, string Trace)?>? DescribeScriptFault { get; set; }

    /// <summary>Logs an exception, naming the engine object (or other owner) it came from when there is one.</summary>
    public void LogException(Exception exception, object? context = null)
    {
        var (message, trace) = DescribeScriptFault?.Invoke(exception) ?? ($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
        var text = context is null ? message : $"{message} (in {context})";
        Emit(text, trace, LogSeverity.Exception);
    }

    private void Emit(string text, string trace, LogSeverity severity)
    {
        if (IsMainThread)
        {
            DeliverQueuedLogs();
            Deliver(text, trace, severity);
        }
        else
        {
            _fromOtherThreads.Enqueue((text, trace, severity));
        }
    }

    internal void DeliverQueuedLogs()
    {
        while (_fromOtherThreads.TryDequeue(out var m)) Deliver(m.Text, m.StackTrace, m.Severity);
    }

    private void Deliver(string text, string trace, LogSeverity severity)
    {
        var handlers = LogMessageReceived;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogMessageHandler)handler)(text, trace, severity);
            }
            catch (Exception e)
            {
                // A broken log sink must not take the others down, nor loop through the log.
                Console.Error.WriteLine($"log handler failed: {e.Message}");
            }
        }
    }
}
