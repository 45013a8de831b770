using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// The activation record LuaJIT's debug interface fills (the C API's lua_Debug): <see cref="LuaNative.lua_getstack"/>
/// sets <see cref="FrameIndex"/>, <see cref="LuaNative.lua_getinfo"/> the fields its option letters ask for; a hook
/// receives one with <see cref="Event"/>, <see cref="CurrentLine"/> and <see cref="FrameIndex"/> set.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebugRecord
{
    /// <summary>The size of <see cref="ShortSource"/> (LUA_IDSIZE).</summary>
    public const int ShortSourceSize = 60;

    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Upvalues;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSource[ShortSourceSize];
    private readonly int _frameIndex;

    /// <summary>Where the frame sits on its thread's stack: the same for as long as the frame runs, larger for a frame it called.</summary>
    public readonly int FrameIndex => _frameIndex;
}
