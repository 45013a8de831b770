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
    // Read by the native wrapper at fixed offsets: Alloc 0, Data 8, Budget 16, RefusedBytes 24, Refusals 32.
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public delegate* unmanaged<void*, void*, nuint, nuint, void*> Alloc;
        public void* Data;
        /// <summary>The bytes left below the ceiling; never negative.</summary>
        public long Budget;
        public nuint RefusedBytes;
        public long Refusals;
        public long Limit;
    }

    private Block* _block;
    private long _reportedRefusals;

    private LuaMemoryCeiling(Block* block) => _block = block;

    /// <summary>The ceiling in bytes.</summary>
    public long LimitBytes => _block->Limit;

    /// <summary>The bytes the state holds now.</summary>
    public long UsedBytes => _block->Limit - _block->Budget;

    /// <summary>Wraps the allocator of a fresh state L; the block must outlive lua_close.</summary>
    public static LuaMemoryCeiling Install(nint L, long limitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        void* data;
        block->Alloc = LuaNative.lua_getallocf(L, &data);
        block->Data = data;
        var used = LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0) * 1024L + LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNTB, 0);
        block->Limit = limitBytes;
        block->Budget = Math.Max(0, limitBytes - used);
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
        var growth = (long)(newSize - oldSize);
        if (block->Budget - growth < 0)
        {
            block->RefusedBytes = newSize;
            block->Refusals++;
            return null;
        }
        block->Budget -= growth;
        return block->Alloc(block->Data, pointer, oldSize, newSize);
    }

    // The same as Allocate, for the System V x64 calling convention (block, pointer, old size, new size): the budget
    // changes before the allocator is called, which then returns straight to LuaJIT. A growth LuaJIT's own
    // allocator cannot serve (the system is out of memory) stays counted, which only errs towards the ceiling.
    private static ReadOnlySpan<byte> Code =>
    [
        0x48, 0x89, 0xC8,       // mov rax, rcx
        0x48, 0x29, 0xD0,       // sub rax, rdx (growth; negative for a shrink or a free)
        0x48, 0x29, 0x47, 0x10, // sub [rdi+16], rax (Budget)
        0x78, 0x09,             // js refuse (only a growth can take the budget below 0)
        0x48, 0x89, 0xF8,       // mov rax, rdi
        0x48, 0x8B, 0x78, 0x08, // mov rdi, [rax+8] (Data; the other arguments are still in place)
        0xFF, 0x20,             // jmp [rax] (Alloc, which returns to LuaJIT)
        0x48, 0x01, 0x47, 0x10, // refuse: add [rdi+16], rax (the budget as it was)
        0x48, 0x89, 0x4F, 0x18, // mov [rdi+24], rcx (RefusedBytes)
        0x48, 0xFF, 0x47, 0x20, // inc qword [rdi+32] (Refusals)
        0x31, 0xC0,             // xor eax, eax
        0xC3,                   // ret
    ];
}
