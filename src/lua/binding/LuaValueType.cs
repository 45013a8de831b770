/*
 * Converts a struct T to and from a Lua table of number fields, with separate static state for
 * each T. Define stores the Lua name, the encoded field names and two delegates; until it has run,
 * Push and Read throw through Missing. Both directions pass through a stack span of doubles where
 * slot i belongs to field name i, so the delegates must use the order of the names.
 */
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>The conversion of one registered value type.</summary>
public static unsafe class LuaValueType<T> where T : struct
{
    /// <summary>
    /// Sizes the stack buffer in Push and Read; LuaValueTypes.Register rejects longer field lists,
    /// so each field index fits.
    /// </summary>
    public const int MaxFields = 8;

    public delegate void ToFields(in T value, Span<double> fields);
    public delegate T FromFields(ReadOnlySpan<double> fields);

    private static string? s_luaName;
    private static byte[][] s_fields = [];
    private static ToFields? s_toFields;
    private static FromFields? s_fromFields;

    public static string LuaName => s_luaName ?? Missing();

    internal static void Define(string luaName, byte[][] fields, ToFields toFields, FromFields fromFields)
    {
        s_luaName = luaName;
        s_fields = fields;
        s_toFields = toFields;
        s_fromFields = fromFields;
    }

    /// <summary>Pushes value as a new value table.</summary>
    public static void Push(nint L, in T value)
    {
        if (s_toFields == null) Missing();
        Span<double> numbers = stackalloc double[MaxFields];
        s_toFields!(value, numbers);
        var fields = s_fields;
        lua_createtable(L, 0, fields.Length);
        for (var i = 0; i < fields.Length; i++)
        {
            lua_pushbytes(L, fields[i]);
            lua_pushnumber(L, numbers[i]);
            // Pops the key and value, so the table is back on top for the next field.
            lua_rawset(L, -3);
        }
        LuaState.Of(L).PushValueMetatable(L, s_luaName!);
        lua_setmetatable(L, -2);
    }

    /// <summary>Whether the value at idx is a table (missing fields read as 0).</summary>
    public static bool Is(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    /// <summary>Reads the value table at idx; a non-table or a non-number field fails the call of member.</summary>
    public static T Read(nint L, int idx, string member)
    {
        if (s_fromFields == null) Missing();
        if (lua_type(L, idx) != LUA_TTABLE) throw LuaArgs.TypeError(L, idx, member, s_luaName!);
        Span<double> numbers = stackalloc double[MaxFields];
        var fields = s_fields;
        for (var i = 0; i < fields.Length; i++)
        {
            LuaMarshal.RawField(L, idx, fields[i]);
            var type = lua_type(L, -1);
            // Nil passes and lua_tonumber makes it 0, so {x = 1} reads as the Vector2 (1, 0); a
            // string such as "5" is refused, though lua_tonumber would convert it.
            if (type != LUA_TNUMBER && type != LUA_TNIL)
            {
                var got = TypeName(L, -1);
                lua_pop(L, 1);
                throw new LuaArgumentException(
                    $"{member}: argument #{idx} field '{Encoding.UTF8.GetString(fields[i])}' expected number, got {got}");
            }
            numbers[i] = lua_tonumber(L, -1);
            lua_pop(L, 1);
        }
        return s_fromFields!(numbers);
    }

    private static string Missing() =>
        throw new InvalidOperationException($"{typeof(T).Name} is not registered as a Lua value type");
}
