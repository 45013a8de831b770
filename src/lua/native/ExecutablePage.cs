using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// Places a few bytes of our own machine code in a page of its own that can be run but no longer written. The
/// allocator wrappers use it so that their common case never enters managed code.
/// </summary>
internal static unsafe class ExecutablePage
{
    private const int PageBytes = 4096;
    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int ProtExec = 4;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;

    /// <summary>Whether code written for the System V x64 calling convention runs here.</summary>
    public static bool IsSystemVx64 =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>The code's address, placed once for the process; 0 where no page can be had.</summary>
    public static nint Place(ReadOnlySpan<byte> code)
    {
        if (code.Length > PageBytes) throw new ArgumentException("the code does not fit in one page", nameof(code));
        var page = mmap(0, PageBytes, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1) return 0;
        code.CopyTo(new Span<byte>((void*)page, PageBytes));
        if (mprotect(page, PageBytes, ProtRead | ProtExec) == 0) return page;
        munmap(page, PageBytes);
        return 0;
    }

    [DllImport("libc", SetLastError = false)] private static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);
    [DllImport("libc", SetLastError = false)] private static extern int mprotect(nint address, nuint length, int protection);
    [DllImport("libc", SetLastError = false)] private static extern int munmap(nint address, nuint length);
}
