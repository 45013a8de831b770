using System.Runtime.InteropServices;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Keeps an out-of-memory error from being raised inside pb's C# frames, where LuaJIT cannot unwind and would end
/// the process. While a pb call runs, the state's allocator is wrapped: when an allocation fails, the wrapper gives
/// back a reserve it took from the same allocator, retries, and marks the call failed, so pb stops at its next check
/// and raises "not enough memory" as an ordinary Lua error. Larger single blocks are tried before pb asks for them.
/// On x64 Linux the wrapper is a few machine instructions (<see cref="PbGuardThunk"/>) that enter managed code only
/// when an allocation fails: a managed wrapper would pay a reverse transition on every allocation of the call.
/// </summary>
internal static unsafe class PbMemoryGuard
{
    /// <summary>Bytes kept back per state; any single block pb or a hook asks for up to this size is covered.</summary>
    public const int ReserveSize = 4 << 20;

    [StructLayout(LayoutKind.Sequential)]
    public struct Block
    {
        public delegate* unmanaged<void*, void*, nuint, nuint, void*> Alloc;
        public void* Data;
        public void* Reserve;
        public int Failed;
        /// <summary>1 when Alloc is LuaJIT's own allocator, which is called without a GC transition.</summary>
        public int Native;
        /// <summary>What the native wrapper calls when Alloc failed (offset 32, read by <see cref="PbGuardThunk"/>).</summary>
        public delegate* unmanaged<Block*, void*, nuint, nuint, void*> Exhausted;
    }

    public static Block* NewBlock() => (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));

    /// <summary>Wraps the allocator; false when it is wrapped already (a pb call inside a hook).</summary>
    public static bool Enter(nint L, Block* block)
    {
        void* data;
        var alloc = LuaNative.lua_getallocf(L, &data);
        if ((nint)alloc == s_guard) return false;
        block->Alloc = alloc;
        block->Data = data;
        block->Failed = 0;
        block->Native = (nint)alloc == s_luaAllocator.Value ? 1 : 0;
        block->Exhausted = &Exhausted;
        if (block->Reserve == null) block->Reserve = alloc(data, null, 0, ReserveSize);
        LuaNative.lua_setallocf(L, (delegate* unmanaged<void*, void*, nuint, nuint, void*>)s_guard, block);
        return true;
    }

    public static void Leave(nint L, Block* block) => LuaNative.lua_setallocf(L, block->Alloc, block->Data);

    /// <summary>Whether a block of size bytes can be had now (checked before pushing a large string).</summary>
    public static bool CanAllocate(nint L, nuint size)
    {
        if (size < ReserveSize / 2) return true;
        void* data;
        var alloc = LuaNative.lua_getallocf(L, &data);
        if ((nint)alloc == s_guard)
        {
            var block = (Block*)data;
            alloc = block->Alloc;
            data = block->Data;
        }
        var trial = alloc(data, null, 0, size + 64);
        if (trial == null) return false;
        alloc(data, trial, size + 64, 0);
        return true;
    }

    /// <summary>Returns the reserve to the state's allocator (when the state closes).</summary>
    public static void Release(nint L, Block* block)
    {
        if (block->Reserve != null)
        {
            void* data;
            var alloc = LuaNative.lua_getallocf(L, &data);
            alloc(data, block->Reserve, ReserveSize, 0);
        }
        NativeMemory.Free(block);
    }

    // One address for the wrapper, so that a nested pb call sees it is installed.
    private static readonly nint s_guard = PbGuardThunk.Create() is var thunk and not 0
        ? thunk
        : (nint)(delegate* unmanaged<void*, void*, nuint, nuint, void*>)&Allocate;

    // LuaJIT's own allocator, as a fresh state has it: it never enters managed code.
    private static readonly Lazy<nint> s_luaAllocator = new(() =>
    {
        var probe = LuaNative.luaL_newstate();
        void* data;
        var alloc = (nint)LuaNative.lua_getallocf(probe, &data);
        LuaNative.lua_close(probe);
        return alloc;
    });

    [UnmanagedCallersOnly]
    private static void* Allocate(void* data, void* pointer, nuint oldSize, nuint newSize)
    {
        var block = (Block*)data;
        var result = block->Native != 0
            ? ((delegate* unmanaged[SuppressGCTransition]<void*, void*, nuint, nuint, void*>)block->Alloc)(block->Data, pointer, oldSize, newSize)
            : block->Alloc(block->Data, pointer, oldSize, newSize);
        return result != null || newSize == 0 ? result : Retry(block, pointer, oldSize, newSize);
    }

    [UnmanagedCallersOnly]
    private static void* Exhausted(Block* block, void* pointer, nuint oldSize, nuint newSize) =>
        Retry(block, pointer, oldSize, newSize);

    // The allocation failed: give the reserve back, mark the call failed and try once more.
    private static void* Retry(Block* block, void* pointer, nuint oldSize, nuint newSize)
    {
        if (block->Reserve == null) return null;
        block->Alloc(block->Data, block->Reserve, ReserveSize, 0);
        block->Reserve = null;
        block->Failed = 1;
        return block->Alloc(block->Data, pointer, oldSize, newSize);
    }
}
