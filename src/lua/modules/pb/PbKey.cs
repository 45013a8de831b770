using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A name pb pushes often (a field name as a table key, an enum value name): its UTF-8 bytes and a slot in the Lua
/// state's key table (<see cref="PbContext"/>), so that after the first push the string is fetched with rawgeti
/// instead of being hashed and interned again.
/// </summary>
internal sealed class PbKey(string text)
{
    private static int s_lastSlot;

    public string Text { get; } = text;
    public byte[] Utf8 { get; } = System.Text.Encoding.UTF8.GetBytes(text);
    public int Slot { get; } = Interlocked.Increment(ref s_lastSlot);

    /// <summary>Pushes the string, from the key table at index keys when it is there, else made and kept there.</summary>
    public unsafe void Push(nint L, int keys)
    {
        lua_rawgeti(L, keys, Slot);
        if (lua_type(L, -1) == LUA_TSTRING) return;
        lua_pop(L, 1);
        fixed (byte* bytes = Utf8) lua_pushlstring(L, bytes, (nuint)Utf8.Length);
        lua_pushvalue(L, -1);
        lua_rawseti(L, keys, Slot);
    }
}
