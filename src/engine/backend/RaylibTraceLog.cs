using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// Raylib's own trace lines (warnings and worse; its information lines report every load) go to the
/// engine log of the running world, or to standard error before a world runs, instead of raylib's
/// printf to standard output, where they would mix with what the program prints.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static int s_installed;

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
            if (World.TryGetCurrent(out var world))
                world.Application.Log(severity, text);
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
