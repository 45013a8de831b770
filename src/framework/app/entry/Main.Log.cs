using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane;

// The log file: a header line per start, then every engine log message of the main thread.
public sealed partial class Main
{
    // Applications whose messages already reach the file: each gets one appender for its life.
    private static readonly ConditionalWeakTable<Application, object> s_appended = [];

    private static void StartLogFile(Application application)
    {
        Util.CreateDirectory(Util.logPath);
        var header = FrameworkLog.TickStamp() + "|" + DateTime.Now.ToString(CultureInfo.CurrentCulture) + "\r\n";
        File.WriteAllText(Util.logPath, header);
        if (s_appended.TryAdd(application, s_appended)) application.LogMessageReceived += Append;
    }

    // UTF-8 without a byte order mark. An exception's message is followed by its stack trace, so a fault in a callback or routine
    // can be traced from the file; other messages are written as their text alone.
    private static void Append(string text, string stackTrace, LogSeverity severity)
    {
        var line = severity == LogSeverity.Exception && stackTrace.Length > 0 ? text + "\r\n" + stackTrace.TrimEnd() : text;
        File.AppendAllText(Util.logPath, line + "\r\n");
    }
}
