namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The allocator wrapper of <see cref="PbMemoryGuard"/> as native code, so the common case (the state's allocator
/// succeeds) never enters managed code. It is a lua_Alloc whose user data is a <see cref="PbMemoryGuard.Block"/>:
/// it calls Block.Alloc(Block.Data, ...), and only when that gives nothing for a non-zero size it returns what
/// Block.Exhausted(block, ...) gives. Written for the System V x64 calling convention; elsewhere there is none and
/// the guard uses its managed wrapper.
/// </summary>
internal static unsafe class PbGuardThunk
{
    private static ReadOnlySpan<byte> Code =>
    [
        0x53,                   // push rbx
        0x41, 0x54,             // push r12
        0x41, 0x55,             // push r13
        0x41, 0x56,             // push r14
        0x48, 0x83, 0xEC, 0x08, // sub rsp, 8 (calls below on a 16-byte boundary)
        0x48, 0x89, 0xFB,       // mov rbx, rdi (block)
        0x49, 0x89, 0xF4,       // mov r12, rsi (pointer)
        0x49, 0x89, 0xD5,       // mov r13, rdx (old size)
        0x49, 0x89, 0xCE,       // mov r14, rcx (new size)
        0x48, 0x8B, 0x7B, 0x08, // mov rdi, [rbx+8] (Data; the other arguments are still in place)
        0xFF, 0x13,             // call [rbx] (Alloc)
        0x48, 0x85, 0xC0,       // test rax, rax
        0x75, 0x14,             // jnz done
        0x4D, 0x85, 0xF6,       // test r14, r14
        0x74, 0x0F,             // jz done (a free gives nothing back)
        0x48, 0x89, 0xDF,       // mov rdi, rbx
        0x4C, 0x89, 0xE6,       // mov rsi, r12
        0x4C, 0x89, 0xEA,       // mov rdx, r13
        0x4C, 0x89, 0xF1,       // mov rcx, r14
        0xFF, 0x53, 0x20,       // call [rbx+32] (Exhausted)
        0x48, 0x83, 0xC4, 0x08, // done: add rsp, 8
        0x41, 0x5E,             // pop r14
        0x41, 0x5D,             // pop r13
        0x41, 0x5C,             // pop r12
        0x5B,                   // pop rbx
        0xC3,                   // ret
    ];

    /// <summary>The wrapper's address, placed once per process in a page of its own; 0 where it cannot be had.</summary>
    public static nint Create() => ExecutablePage.IsSystemVx64 ? ExecutablePage.Place(Code) : 0;
}
