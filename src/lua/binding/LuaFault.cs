using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// How a C# Lua C function fails. A longjmp across managed frames corrupts the runtime, so an entry point never
/// raises: it pushes a marker and a message and returns their count, and the Lua shim that <see cref="LuaModule"/>
/// puts around every entry point turns that pair into error(message, 2).
/// </summary>
public static unsafe class LuaFault
{
    /// <summary>The light userdata that marks a failed call as the first result.</summary>
    public static readonly void* Marker = NativeMemory.Alloc(1);

    /// <summary>Fails the current call with message; use as <c>return LuaFault.Raise(L, "...")</c>.</summary>
    public static int Raise(nint L, string message)
    {
        LuaNative.lua_settop(L, 0);
        LuaNative.lua_pushlightuserdata(L, Marker);
        LuaNative.lua_pushstring(L, message.AsSpan());
        return 2;
    }

    /// <summary>Fails the call with the usual Lua wording: bad argument #arg to 'function' (detail).</summary>
    public static int ArgError(nint L, int arg, string function, string detail) =>
        Raise(L, $"bad argument #{arg} to '{function}' ({detail})");

    /// <summary>Fails the call with "expected got" wording for the value at arg.</summary>
    public static int TypeError(nint L, int arg, string function, string expected) =>
        ArgError(L, arg, function, $"{expected} expected, got {LuaNative.TypeName(L, arg)}");

    /// <summary>Fails the call with an exception thrown by the member it reached.</summary>
    public static int Report(nint L, string member, Exception exception)
    {
        if (exception is LuaArgumentException) return Raise(L, exception.Message);
        LuaExceptionSlot.Keep(exception);
        return Raise(L, $"{member}: {exception.Message}");
    }
}
