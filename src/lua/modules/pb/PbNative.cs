using System.Runtime.InteropServices;

namespace Corvane.Lua.Modules.Pb;

/// <summary>The few LuaJIT functions only pb needs: call-site names for argument errors. None of them raises.</summary>
internal static unsafe class PbNative
{
    /// <summary>Bytes enough for LuaJIT's lua_Debug (120 on x64).</summary>
    public const int DebugSize = 256;
    public const int DebugNameOffset = 8;
    public const int DebugNameWhatOffset = 16;

    [DllImport(LuaNative.LibraryName)] public static extern int lua_getstack(nint L, int level, byte* ar);
    [DllImport(LuaNative.LibraryName)] public static extern int lua_getinfo(nint L, byte* what, byte* ar);
}
