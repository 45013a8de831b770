using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// Raylib's own trace lines (warnings and worse; its information lines report every load) go to the
/// log a world attached to a raylib backend (that of the calling thread's world, else the newest still
/// attached), or to standard error while none is, instead of raylib's printf to standard output, where they would mix with what the
/// program prints. Raylib's callback is one per process, so the route is too.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static int s_installed;
    private static readonly List<Application> s_logs = [];

    public static void Attach(Application log)
    {
        lock (s_logs) s_logs.Add(log);
    }

    public static void Detach(Application log)
    {
        lock (s_logs) s_logs.Remove(log);
    }

    /// <summary>Installs the route once per process; every raylib caller calls this before its first raylib call.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            var severity = level >= (int)TraceLogLevel.Error ? LogSeverity.Error : LogSeverity.Warning;
            Application? log;
            lock (s_logs) log = s_logs.FindLast(l => l.IsMainThread) ?? (s_logs.Count > 0 ? s_logs[^1] : null);
            if (log is not null)
                log.Log(severity, text);
            else
                Console.Error.WriteLine($"{severity}: {text}");
        }
        catch (Exception e)
        {
            // nothing may unwind into raylib
            Console.Error.WriteLine($"Error: raylib: a trace line could not be written: {e.Message}");
        }
    }
}
