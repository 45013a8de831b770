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

    // A hall's first lines (its folders among them) come before its log file is open and before its host
    // listens: they are held, stamped when written, until Main's first frame releases them into the log.
    // Lines written while no world exists wait for the next hall the same way. A line never fails its caller.
    private const int HeldLinesLimit = 256;
    private static readonly List<(LogSeverity Severity, string Line)> s_held = [];
    private static World? s_holdingFor;

    private static void Write(LogSeverity severity, string level, string text)
    {
        if (!hasLog) return;
        var line = TickStamp() + level + text;
        var hasWorld = World.TryGetCurrent(out var world);
        lock (s_held)
        {
            if (!hasWorld || world == s_holdingFor)
            {
                if (s_held.Count < HeldLinesLimit) s_held.Add((severity, line));
                return;
            }
        }
        world!.Application.Log(severity, line);
    }

    /// <summary>Holds the lines of the hall whose world runs now until <see cref="ReleaseHeldLines"/>.</summary>
    private static void HoldLinesOfCurrentWorld()
    {
        lock (s_held) s_holdingFor = World.TryGetCurrent(out var world) ? world : null;
    }

    /// <summary>Writes the held lines into <paramref name="world"/>'s log, in order, and holds no more.</summary>
    internal static void ReleaseHeldLines(World world)
    {
        (LogSeverity Severity, string Line)[] held;
        lock (s_held)
        {
            held = [.. s_held];
            s_held.Clear();
            s_holdingFor = null;
        }
        foreach (var (severity, line) in held) world.Application.Log(severity, line);
    }
}
