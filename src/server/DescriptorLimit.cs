using System.Runtime.InteropServices;

namespace Corvane.DemoServer;

/// <summary>The process's limit on open file descriptors (the soft limit of `ulimit -n`), which every connection draws on.</summary>
public static class DescriptorLimit
{
    private const int ResourceOpenFiles = 7; // RLIMIT_NOFILE on Linux

    /// <summary>The soft limit, or null when the system does not tell it.</summary>
    public static long? Read()
    {
        if (getrlimit(ResourceOpenFiles, out var limit) != 0) return null;
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)] private static extern int getrlimit(int resource, out ResourceLimit limit);
}
