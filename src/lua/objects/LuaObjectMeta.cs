using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// The metamethods every object metatable shares. They are raw C functions (no fault shim) and so must never fail:
/// each catches everything and answers with a safe value.
/// </summary>
internal static unsafe class LuaObjectMeta
{
    /// <summary>Tag after the handle in an object userdata, so foreign userdata is never read as a handle.</summary>
    public const int Magic = 0x4C4A4F42;

    /// <summary>The handle in the object userdata at idx, or 0 when it is not one of ours.</summary>
    public static int HandleAt(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return 0;
        var block = (int*)lua_touserdata(L, idx);
        return block[1] == Magic ? block[0] : 0;
    }

    [UnmanagedCallersOnly]
    public static int Collect(nint L)
    {
        try
        {
            var handle = HandleAt(L, 1);
            if (handle == 0) return 0;
            ((int*)lua_touserdata(L, 1))[0] = 0;
            LuaObjects.ReleaseUserdata(handle);
        }
        catch (Exception)
        {
            // The free list could not grow: the slot stays taken, which leaks one handle and nothing else.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int ToText(nint L)
    {
        string text;
        try
        {
            text = LuaObjects.Get(HandleAt(L, 1))?.ToString() ?? "null";
        }
        catch (Exception e)
        {
            text = e.GetType().Name + ": " + e.Message;
        }
        lua_pushstring(L, text.AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int AreEqual(nint L)
    {
        bool equal;
        try
        {
            object? a = LuaObjects.Get(HandleAt(L, 1)), b = LuaObjects.Get(HandleAt(L, 2));
            equal = a != null && a.Equals(b);
        }
        catch (Exception)
        {
            equal = false;
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}
