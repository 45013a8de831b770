using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Lua's print writes through the C library's stdout, which buffers whole blocks when it is a pipe, so a
/// script's lines would reach a log reader only when the process ends. Line buffering shows each one as printed.
/// </summary>
internal static partial class LineBufferedStdout
{
    private const int LineBuffered = 1; // _IOLBF

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return;
        if (NativeLibrary.TryGetExport(libc, "stdout", out var stdoutVariable))
            _ = setvbuf(Marshal.ReadIntPtr(stdoutVariable), 0, LineBuffered, 0);
    }

    [LibraryImport("libc.so.6")]
    private static partial int setvbuf(nint stream, nint buffer, int mode, nuint size);
}
