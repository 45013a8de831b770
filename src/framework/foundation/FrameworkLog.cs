using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The framework log, which every framework folder writes to: a line is the tick stamp, the level tag
/// and the text, at the matching severity in the running world's log. Util's Log, LogWarning,
/// LogError and LogException, and its hasLog switch, forward here.
/// </summary>
/// <remarks>
/// A hall's first lines (its folders among them) come before its log file is open and before its host
/// listens: they are held, stamped when written, until Main's first frame releases them into the log.
/// Lines written while no world exists wait for the next hall the same way. A line never fails its caller.
/// </remarks>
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

    private const int HeldLinesLimit = 256;
    private static readonly List<(LogSeverity Severity, string Line)> s_held = [];
    private static World? s_holdingFor;

    private static void Write(LogSeverity severity, string level, string text)
    {
        if (!Enabled) return;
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
    public static void HoldLinesOfCurrentWorld()
    {
        lock (s_held) s_holdingFor = World.TryGetCurrent(out var world) ? world : null;
    }

    /// <summary>Writes the held lines into <paramref name="world"/>'s log, in order, and holds no more.</summary>
    public static void ReleaseHeldLines(World world)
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
