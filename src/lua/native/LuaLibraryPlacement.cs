using System.Globalization;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// Where LuaJIT's library lands decides whether its JIT can work: on x64 LuaJIT puts machine code within 1 GiB of its
// own code. Opened after the .NET runtime started, the library lands in the highest free gap, among the runtime's
// executable and GC reservations and malloc's arenas, where that room can be gone; the JIT then never compiles.
// Opening it here puts it in the middle of the highest free gap of at least 4 GiB (often terabytes, far from what
// grows from either end): while dlopen runs, every gap above that place is
// reserved (PROT_NONE, nothing committed), so the loader's top-down search finds the hole left there first. Threads
// that map memory meanwhile get the hole or the space below it, which only moves the library a little lower.
internal static unsafe class LuaLibraryPlacement
{
    /// <summary>How far from its library LuaJIT places machine code on x64.</summary>
    public const ulong JumpRangeBytes = 1UL << 30;

    private const ulong MinGapBytes = 4UL << 30;
    private const ulong HoleAlignBytes = 2UL << 20;
    private const ulong HoleBytes = 32UL << 20;
    private const int FillPasses = 4;

    private const int RTLD_NOLOAD = 4;
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;
    private const int RLIMIT_AS = 9;

    /// <summary>dlopen(file, mode), placed as above unless the library is loaded already or address space is limited.</summary>
    public static nint Open(string file, int mode)
    {
        var loaded = dlopen(file, mode | RTLD_NOLOAD);
        if (loaded != 0 || AddressSpaceLimited()) return loaded != 0 ? loaded : dlopen(file, mode);
        var fillers = new List<(ulong Start, ulong Length)>();
        try
        {
            ReserveAboveHole(fillers);
            return dlopen(file, mode);
        }
        finally
        {
            foreach (var (start, length) in fillers) munmap((void*)start, (nuint)length);
        }
    }

    /// <summary>Free bytes within <see cref="JumpRangeBytes"/> of address, from /proc/self/maps.</summary>
    public static ulong FreeBytesNear(ulong address)
    {
        var low = address > JumpRangeBytes ? address - JumpRangeBytes : 0;
        var high = address + JumpRangeBytes;
        ulong free = 0;
        foreach (var (start, end) in FreeRanges())
        {
            var from = Math.Max(start, low);
            var to = Math.Min(end, high);
            if (to > from) free += to - from;
        }
        return free;
    }

    /// <summary>The free ranges the kernel's top-down search can hand out, lowest first.</summary>
    internal static List<(ulong Start, ulong End)> FreeRanges() => Gaps(ReadMappings());

    private static void ReserveAboveHole(List<(ulong Start, ulong Length)> fillers)
    {
        ulong hole = 0;
        for (var pass = 0; pass < FillPasses; pass++)
        {
            var gaps = FreeRanges();
            if (hole == 0)
            {
                var chosen = gaps.LastOrDefault(g => g.End - g.Start >= MinGapBytes);
                if (chosen.End == 0) return;
                hole = (chosen.Start + (chosen.End - chosen.Start) / 2) & ~(HoleAlignBytes - 1);
            }
            var reserved = false;
            foreach (var (start, end) in gaps)
            {
                var from = Math.Max(start, hole + HoleBytes);
                if (end <= from) continue;
                var p = mmap((void*)from, (nuint)(end - from), PROT_NONE,
                    MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if ((nint)p == -1) continue;
                // A kernel that ignores the flag takes the address as a hint only.
                if ((ulong)p != from)
                {
                    munmap(p, (nuint)(end - from));
                    return;
                }
                fillers.Add((from, end - from));
                reserved = true;
            }
            if (!reserved) return;
        }
    }

    // The free ranges the kernel's top-down search can hand out: between mappings, up to the one below the stack (the
    // stack's own gap is left for it to grow into).
    private static List<(ulong Start, ulong End)> Gaps(List<(ulong Start, ulong End, bool Stack)> mappings)
    {
        var gaps = new List<(ulong Start, ulong End)>();
        for (var i = 0; i + 1 < mappings.Count && !mappings[i + 1].Stack; i++)
        {
            if (mappings[i + 1].Start > mappings[i].End) gaps.Add((mappings[i].End, mappings[i + 1].Start));
        }
        return gaps;
    }

    private static List<(ulong Start, ulong End, bool Stack)> ReadMappings()
    {
        var mappings = new List<(ulong, ulong, bool)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            mappings.Add((start, end, line.EndsWith("[stack]", StringComparison.Ordinal)));
        }
        return mappings;
    }

    private static bool AddressSpaceLimited()
    {
        RLimit limit;
        return getrlimit(RLIMIT_AS, &limit) == 0 && limit.Current != ulong.MaxValue;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern void* mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc.so.6")]
    private static extern int munmap(void* address, nuint length);

    [DllImport("libc.so.6")]
    private static extern int getrlimit(int resource, RLimit* limit);
}
