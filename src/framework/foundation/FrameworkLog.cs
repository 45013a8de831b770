using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The framework log, which every framework folder writes to: a line is the tick stamp, the level tag
/// and the text, at the matching severity in the running world's log. Util's Log, LogWarning,
/// LogError and LogException, and its hasLog switch, forward here.
/// </summary>
public static class FrameworkLog
{
    /// <summary>Lines are written while this is true (the default).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string text) => Write(LogSeverity.Info, "\t[Log]", text);

    public static void Warning(string text) => Write(LogSeverity.Warning, "\t[Warn]", text);

    public static void Error(string text) => Write(LogSeverity.Error, "\t[Error]", text);

    /// <summary>Logs the message of the innermost failure of the chain as an error.</summary>
    public static void Exception(Exception e)
    {
        while (e.InnerException is { } inner) e = inner;
        Error(e.Message);
    }

    /// <summary>
    /// The log's time stamp: the millisecond tick counter in hundredths of a second, wrapping every
    /// 100 seconds (negative while the counter is).
    /// </summary>
    public static int TickStamp() => Environment.TickCount / 10 % 10000;

    private static void Write(LogSeverity severity, string level, string text)
    {
        // With no world there is no log to write to; a line must never fail its caller.
        if (!Enabled || !World.TryGetCurrent(out var world)) return;
        world.Application.Log(severity, TickStamp() + level + text);
    }
}
