using Corvane.Engine;

namespace Corvane;

public sealed partial class Util
{
    public static void Log(string str) => Write(LogSeverity.Info, "\t[Log]", str);

    public static void LogWarning(string str) => Write(LogSeverity.Warning, "\t[Warn]", str);

    public static void LogError(string str) => Write(LogSeverity.Error, "\t[Error]", str);

    /// <summary>Logs the message of the innermost failure of the chain as an error.</summary>
    public static void LogException(Exception e)
    {
        while (e.InnerException is { } inner) e = inner;
        LogError(e.Message);
    }

    /// <summary>
    /// The log's time stamp: the millisecond tick counter in hundredths of a second, wrapping every
    /// 100 seconds (negative while the counter is).
    /// </summary>
    internal static int TickStamp() => Environment.TickCount / 10 % 10000;

    private static void Write(LogSeverity severity, string level, string text)
    {
        // With no world there is no log to write to; a line must never fail its caller.
        if (!hasLog || !World.TryGetCurrent(out var world)) return;
        world.Application.Log(severity, TickStamp() + level + text);
    }
}
