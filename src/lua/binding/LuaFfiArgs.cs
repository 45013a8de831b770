using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Lua;

/// <summary>
/// Argument access for FFI entry points, which receive object handles instead of Lua values and strings as pointer and
/// length into Lua's own string.
/// </summary>
public static unsafe class LuaFfiArgs
{
    private static byte* s_result = (byte*)NativeMemory.Alloc(256);
    private static int s_resultBytes = 256;

    /// <summary>The string passed by pointer and length; a null pointer (nil) gives null.</summary>
    public static string? String(byte* text, int length) => text == null ? null : LuaStringCache.Read(text, length);

    /// <summary>Writes a string result to the shared result buffer; returns its byte count, or -1 for null.</summary>
    public static int ReturnString(string? value, byte** result)
    {
        if (value == null) return -1;
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max > s_resultBytes)
        {
            s_result = (byte*)NativeMemory.Realloc(s_result, (nuint)max);
            s_resultBytes = max;
        }
        *result = s_result;
        return Encoding.UTF8.GetBytes(value, new Span<byte>(s_result, s_resultBytes));
    }

    /// <summary>The receiver behind handle as a T.</summary>
    public static T Self<T>(int handle, string member) where T : class =>
        LuaObjects.Get(handle) is T obj ? Alive(obj) : throw Mismatch(handle, 1, member, typeof(T).Name);

    /// <summary>The object behind handle as a T; handle 0 (nil) gives null.</summary>
    public static T? Object<T>(int handle, int position, string member) where T : class
    {
        if (handle == 0) return null;
        return LuaObjects.Get(handle) is T obj ? Alive(obj) : throw Mismatch(handle, position, member, typeof(T).Name);
    }

    /// <summary>The object behind handle as a T, destroyed or not; handle 0 (nil) gives null.</summary>
    public static T? ObjectMaybeDestroyed<T>(int handle, int position, string member) where T : class
    {
        if (handle == 0) return null;
        return LuaObjects.Get(handle) as T ?? throw Mismatch(handle, position, member, typeof(T).Name);
    }

    private static T Alive<T>(T obj) where T : class =>
        LuaObjects.IsAlive(obj) ? obj : throw new LuaArgumentException(LuaArgs.DestroyedMessage);

    private static LuaArgumentException Mismatch(int handle, int position, string member, string expected) =>
        new($"{member}: argument #{position} expected {expected}, got {LuaObjects.Get(handle)?.GetType().Name ?? "nil"}");
}
