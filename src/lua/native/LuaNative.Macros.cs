using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Lua;

// The lua.h macros, plus UTF-8 string helpers for managed callers.
public static unsafe partial class LuaNative
{
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(nint L, delegate* unmanaged<nint, int> fn) => lua_pushcclosure(L, fn, 0);
    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_istable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(nint L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>Pushes a managed string as UTF-8; short strings are encoded on the stack.</summary>
    public static void lua_pushstring(nint L, ReadOnlySpan<char> s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s.ToString());
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void lua_pushbytes(nint L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    /// <summary>The string at idx decoded from UTF-8, or null when it is neither a string nor a number.</summary>
    public static string? lua_tostring(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the string at idx without copying; valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> lua_tobytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void lua_getfield(nint L, int idx, string k)
    {
        var key = Utf8ZLength(k) <= StackTextBytes ? stackalloc byte[Utf8ZLength(k)] : new byte[Utf8ZLength(k)];
        fixed (byte* p = Utf8Z(k, key)) lua_getfield(L, idx, p);
    }

    public static void lua_setfield(nint L, int idx, string k)
    {
        var key = Utf8ZLength(k) <= StackTextBytes ? stackalloc byte[Utf8ZLength(k)] : new byte[Utf8ZLength(k)];
        fixed (byte* p = Utf8Z(k, key)) lua_setfield(L, idx, p);
    }

    public static void lua_getglobal(nint L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(nint L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>Loads a chunk without running it; on failure the message is on the stack.</summary>
    public static int luaL_loadbuffer(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = Utf8ZLength(chunkName) <= StackTextBytes
            ? stackalloc byte[Utf8ZLength(chunkName)] : new byte[Utf8ZLength(chunkName)];
        fixed (byte* p = chunk)
        fixed (byte* n = Utf8Z(chunkName, name))
            return luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
    }

    /// <summary>luaL_loadbuffer with a mode: "t" loads source only, "b" bytecode only, "bt" both.</summary>
    public static int luaL_loadbufferx(nint L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        var name = Utf8ZLength(chunkName) <= StackTextBytes
            ? stackalloc byte[Utf8ZLength(chunkName)] : new byte[Utf8ZLength(chunkName)];
        Span<byte> modeText = stackalloc byte[Utf8ZLength(mode)];
        fixed (byte* p = chunk)
        fixed (byte* n = Utf8Z(chunkName, name))
        fixed (byte* m = Utf8Z(mode, modeText))
            return luaL_loadbufferx(L, p, (nuint)chunk.Length, n, m);
    }

    public static string TypeName(nint L, int idx)
    {
        var type = lua_type(L, idx);
        return type == LUA_TCDATA ? "cdata" : Encoding.UTF8.GetString(
            MemoryMarshal.CreateReadOnlySpanFromNullTerminated(lua_typename(L, type)));
    }

    // Names longer than this are encoded on the heap: the key or chunk name may come from a script or a file.
    private const int StackTextBytes = 512;

    private static int Utf8ZLength(string s) => Encoding.UTF8.GetMaxByteCount(s.Length) + 1;

    private static Span<byte> Utf8Z(string s, Span<byte> buffer)
    {
        var n = Encoding.UTF8.GetBytes(s, buffer);
        buffer[n] = 0;
        return buffer;
    }
}
