using System.Runtime.InteropServices;

namespace Corvane.Lua.Tests.native;

// In some processes LuaJIT used to land where no free address space was within its machine code's reach, and then
// never compiled a trace: Lua ran 200x slower for the life of the process.
public sealed unsafe class MachineCodeRoomTests
{
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE_ANONYMOUS_NORESERVE_FIXED_NOREPLACE = 0x02 | 0x20 | 0x4000 | 0x100000;

    // 400 distinct loops, each hot enough to start a trace of its own that needs machine code.
    private const string ManyLoops = """
        local total = 0
        for i = 1, 400 do
          total = total + loadstring("local s = 0 for j = 1, 500 do s = s + j end return s")()
        end
        return total, jit.status()
        """;

    [Fact]
    public void LibraryOpenedAfterTheRuntime_HasRoomForMachineCode()
    {
        using var lua = new LuaState();
        Assert.True(LuaNative.MachineCodeRoomBytes >= LuaState.MinMachineCodeRoomBytes,
            $"{LuaNative.MachineCodeRoomBytes >> 20} MiB free near LuaJIT");
        var results = lua.DoString(ManyLoops);
        Assert.Equal(true, results[1]);
    }

    [Fact]
    public void NoMachineCodeMemory_SwitchesTheJitOffWithOneWarning()
    {
        var warnings = new StringWriter();
        var saved = LuaState.WarningOutput;
        var reserved = ReserveAllNear(LibraryCode());
        try
        {
            LuaState.WarningOutput = warnings;
            using var lua = new LuaState();
            var results = lua.DoString(ManyLoops);
            Assert.Equal(400.0 * 500 * 501 / 2, results[0]);
            Assert.Equal(false, results[1]);
        }
        finally
        {
            LuaState.WarningOutput = saved;
            foreach (var (start, length) in reserved) munmap((void*)start, (nuint)length);
        }
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("LuaJIT failed to allocate machine code memory for 64 traces: the JIT is off for this state, " +
            "which runs at interpreter speed", Assert.Single(lines));
    }

    // Opened through Corvane.Lua first, so a load from here cannot be the one that places the library.
    private static ulong LibraryCode()
    {
        _ = LuaNative.lua_version(0);
        return (ulong)NativeLibrary.GetExport(NativeLibrary.Load(LuaNative.LibraryFile), "luaL_newstate");
    }

    // Takes every free range within reach of the library's code (with a margin), as a crowded process would have it.
    private static List<(ulong Start, ulong Length)> ReserveAllNear(ulong code)
    {
        var address = code & ~0xffffUL;
        var reach = LuaLibraryPlacement.JumpRangeBytes + (64UL << 20);
        var reserved = new List<(ulong, ulong)>();
        foreach (var (start, end) in LuaLibraryPlacement.FreeRanges())
        {
            var from = Math.Max(start, address - reach);
            var to = Math.Min(end, address + reach);
            if (to <= from) continue;
            var p = mmap((void*)from, (nuint)(to - from), PROT_NONE, MAP_PRIVATE_ANONYMOUS_NORESERVE_FIXED_NOREPLACE, -1, 0);
            if ((ulong)p == from) reserved.Add((from, to - from));
        }
        return reserved;
    }

    [DllImport("libc.so.6")]
    private static extern void* mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc.so.6")]
    private static extern int munmap(void* address, nuint length);
}
