using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// LuaJIT's machine code needs free address space near its library. A state created without it is told so, and a
// state whose traces keep failing to get machine code switches its JIT off: aborting every trace costs far more than
// interpreting.
public sealed unsafe partial class LuaState
{
    /// <summary>Less free room than this within reach of LuaJIT's machine code makes its allocations fail often.</summary>
    public const ulong MinMachineCodeRoomBytes = 512UL << 20;

    /// <summary>Trace aborts for want of machine code memory after which a state runs with its JIT off.</summary>
    public const int MachineCodeFailureLimit = 64;

    // LuaJIT's trace error number for "failed to allocate mcode memory" (LJ_TRERR_MCODEAL).
    private const int McodeAllocError = 27;

    /// <summary>Where the machine-code warnings go; one line each.</summary>
    internal static TextWriter WarningOutput { get; set; } = Console.Error;

    private static readonly byte[] s_guard = Encoding.UTF8.GetBytes($$"""
        local attach, off, warn = jit.attach, jit.off, ...
        local failures = 0
        local function watch(what, _, _, _, reason)
          if what ~= "abort" or reason ~= {{McodeAllocError}} then return end
          failures = failures + 1
          if failures < {{MachineCodeFailureLimit}} then return end
          attach(watch)
          off()
          warn()
        end
        attach(watch, "trace")
        """);

    private void GuardMachineCode()
    {
        if (MachineCodeRoomBytes < MinMachineCodeRoomBytes)
        {
            WarningOutput.WriteLine(
                $"LuaJIT has {MachineCodeRoomBytes >> 20} MiB free within 1 GiB of its library, too little for machine code: " +
                $"traces may never compile and Lua then runs up to 200x slower; start the process with LD_PRELOAD={LibraryFile} " +
                "(or let Corvane.Lua load LuaJIT before anything else does)");
        }
        var L = Handle;
        if (luaL_loadbuffer(L, s_guard, "=jit guard") != LUA_OK) throw PopError(L, null);
        LuaModule.PushFunction(L, &SwitchedOff);
        Call(L, 1, 0);
    }

    [UnmanagedCallersOnly]
    private static int SwitchedOff(nint L)
    {
        try
        {
            WarningOutput.WriteLine(
                $"LuaJIT failed to allocate machine code memory for {MachineCodeFailureLimit} traces: the JIT is off for " +
                "this state, which runs at interpreter speed");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a warning that cannot be written must not take the process down from a native frame
        }
        return 0;
    }
}
