using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Struct;

/// <summary>
/// Pushes the strings struct makes. LuaJIT raises when it cannot allocate a string, and that error must not unwind
/// through a C# frame; a large string is where allocation fails, so one is made by ffi.string under lua_pcall.
/// </summary>
internal static unsafe class StructStrings
{
    /// <summary>The length of the longest string LuaJIT makes.</summary>
    public const long MaxLength = 0x7FFFFEFF;

    private const int ProtectedFrom = 1 << 20;
    private const string MakerSource = """
        local string = require('ffi').string
        return function(p, n) return string(p, n) end
        """;

    private static readonly void* s_makerKey = NativeMemory.Alloc(1);

    /// <summary>Stores the string maker in the registry; false (with the reason on top) when it cannot be built.</summary>
    public static bool TryInstall(nint L)
    {
        lua_pushlightuserdata(L, s_makerKey);
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(MakerSource), "=struct") != LUA_OK ||
            lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            lua_remove(L, -2);
            return false;
        }
        lua_rawset(L, LUA_REGISTRYINDEX);
        return true;
    }

    /// <summary>
    /// Pushes bytes as a Lua string; needs three free stack slots. Returns null, or why Lua could not make the string
    /// (then nothing is pushed).
    /// </summary>
    public static string? TryPush(nint L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < ProtectedFrom)
        {
            lua_pushbytes(L, bytes);
            return null;
        }
        lua_pushlightuserdata(L, s_makerKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        fixed (byte* p = bytes)
        {
            lua_pushlightuserdata(L, p);
            lua_pushnumber(L, bytes.Length);
            if (lua_pcall(L, 2, 1, 0) == LUA_OK && lua_type(L, -1) == LUA_TSTRING) return null;
        }
        var reason = lua_tostring(L, -1) ?? "no string was made";
        lua_pop(L, 1);
        return $"cannot make a string of {bytes.Length} bytes: {reason}";
    }
}
