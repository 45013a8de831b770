using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// A ceiling on the bytes a Lua state may hold. The state's own allocator is wrapped: an allocation that would take
/// the state past the ceiling is refused, so LuaJIT raises its ordinary "not enough memory" error, and the refusal
/// is counted for the report. Freeing and shrinking are always let through. The count is the state's whole heap,
/// garbage not yet collected included, as collectgarbage("count") gives it.
/// On x64 Linux the wrapper is a few machine instructions of our own, so an allocation never enters managed code;
/// elsewhere it is a managed function.
/// </summary>
internal sealed unsafe class LuaMemoryCeiling : IDisposable
{
    // Read by the native wrapper at fixed offsets: Alloc 0, Data 8, Used 16, Limit 24, RefusedBytes 32, Refusals 40.
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public delegate* unmanaged<void*, void*, nuint, nuint, void*> Alloc;
        public void* Data;
        public nuint Used;
        public nuint Limit;
        public nuint RefusedBytes;
        public long Refusals;
    }

    private Block* _block;
    private long _reportedRefusals;

    private LuaMemoryCeiling(Block* block) => _block = block;

    /// <summary>The ceiling in bytes.</summary>
    public long LimitBytes => (long)_block->Limit;

    /// <summary>The bytes the state holds now.</summary>
    public long UsedBytes => (long)_block->Used;

    /// <summary>Wraps the allocator of a fresh state L; the block must outlive lua_close.</summary>
    public static LuaMemoryCeiling Install(nint L, long limitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        void* data;
        block->Alloc = LuaNative.lua_getallocf(L, &data);
        block->Data = data;
        block->Used = (nuint)LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0) * 1024 + (nuint)LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNTB, 0);
        block->Limit = (nuint)limitBytes;
        LuaNative.lua_setallocf(L, (delegate* unmanaged<void*, void*, nuint, nuint, void*>)s_wrapper, block);
        return new LuaMemoryCeiling(block);
    }

    /// <summary>
    /// Whether an allocation was refused since the last call, and the size of the last one refused; each refusal
    /// is reported once.
    /// </summary>
    public bool TakeRefusal(out long refusedBytes)
    {
        refusedBytes = (long)_block->RefusedBytes;
        if (_block->Refusals == _reportedRefusals) return false;
        _reportedRefusals = _block->Refusals;
        return true;
    }

    public void Dispose()
    {
        NativeMemory.Free(_block);
        _block = null;
    }

    private static readonly nint s_wrapper = ExecutablePage.IsSystemVx64 && ExecutablePage.Place(Code) is var code and not 0
        ? code
        : (nint)(delegate* unmanaged<Block*, void*, nuint, nuint, void*>)&Allocate;

    [UnmanagedCallersOnly]
    private static void* Allocate(Block* block, void* pointer, nuint oldSize, nuint newSize)
    {
        if (newSize > oldSize && (newSize - oldSize > block->Limit || block->Used + (newSize - oldSize) > block->Limit))
        {
            block->RefusedBytes = newSize;
            block->Refusals++;
            return null;
        }
        var result = block->Alloc(block->Data, pointer, oldSize, newSize);
        if (result != null || newSize == 0) block->Used = block->Used - oldSize + newSize;
        return result;
    }

    // The same as Allocate, for the System V x64 calling convention (block, pointer, old size, new size).
    private static ReadOnlySpan<byte> Code =>
    [
        0x53,                   // push rbx
        0x41, 0x54,             // push r12
        0x41, 0x55,             // push r13 (calls below on a 16-byte boundary)
        0x48, 0x89, 0xFB,       // mov rbx, rdi (block)
        0x49, 0x89, 0xD4,       // mov r12, rdx (old size)
        0x49, 0x89, 0xCD,       // mov r13, rcx (new size)
        0x48, 0x39, 0xD1,       // cmp rcx, rdx
        0x76, 0x12,             // jbe call (no growth: always let through)
        0x48, 0x89, 0xC8,       // mov rax, rcx
        0x48, 0x29, 0xD0,       // sub rax, rdx (growth)
        0x48, 0x03, 0x43, 0x10, // add rax, [rbx+16] (Used + growth)
        0x72, 0x2A,             // jc refuse
        0x48, 0x3B, 0x43, 0x18, // cmp rax, [rbx+24] (Limit)
        0x77, 0x24,             // ja refuse
        0x48, 0x8B, 0x7B, 0x08, // call: mov rdi, [rbx+8] (Data; the other arguments are still in place)
        0xFF, 0x13,             // call [rbx] (Alloc)
        0x48, 0x85, 0xC0,       // test rax, rax
        0x75, 0x05,             // jnz count
        0x4D, 0x85, 0xED,       // test r13, r13
        0x75, 0x0E,             // jnz done (a failed allocation changes nothing)
        0x48, 0x8B, 0x53, 0x10, // count: mov rdx, [rbx+16]
        0x4C, 0x29, 0xE2,       // sub rdx, r12
        0x4C, 0x01, 0xEA,       // add rdx, r13
        0x48, 0x89, 0x53, 0x10, // mov [rbx+16], rdx (Used = Used - old + new)
        0x41, 0x5D,             // done: pop r13
        0x41, 0x5C,             // pop r12
        0x5B,                   // pop rbx
        0xC3,                   // ret
        0x4C, 0x89, 0x6B, 0x20, // refuse: mov [rbx+32], r13 (RefusedBytes)
        0x48, 0xFF, 0x43, 0x28, // inc qword [rbx+40] (Refusals)
        0x31, 0xC0,             // xor eax, eax
        0xEB, 0xEE,             // jmp done
    ];
}
