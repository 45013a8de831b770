using System.Numerics;
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// Structs that cross as Lua value tables ({x = .., y = ..} with the metatable of the Lua type of the same name,
/// Vector2/3/4, Quaternion, Color and Rect being defined by every state). System.Numerics vectors and quaternions are
/// registered here; a host registers its own colour and rectangle types with <see cref="Register{T}"/>.
/// </summary>
public static class LuaValueTypes
{
    private static readonly Dictionary<Type, Action<nint, object>> s_boxedPushers = [];
    private static readonly Dictionary<Type, Func<nint, int, object>> s_boxedReaders = [];

    static LuaValueTypes()
    {
        Register("Vector2", ["x", "y"], (in Vector2 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; },
            f => new Vector2((float)f[0], (float)f[1]));
        Register("Vector3", ["x", "y", "z"], (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        Register("Vector4", ["x", "y", "z", "w"],
            (in Vector4 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        Register("Quaternion", ["x", "y", "z", "w"],
            (in Quaternion v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    /// <summary>Makes T cross as the Lua value type luaName with the given fields (at most 8).</summary>
    public static void Register<T>(string luaName, string[] fields, LuaValueType<T>.ToFields toFields,
        LuaValueType<T>.FromFields fromFields) where T : struct
    {
        if (fields.Length is 0 or > LuaValueType<T>.MaxFields)
            throw new ArgumentException($"a value type has 1 to {LuaValueType<T>.MaxFields} fields", nameof(fields));
        LuaValueType<T>.Define(luaName, fields.Select(Encoding.UTF8.GetBytes).ToArray(), toFields, fromFields);
        s_boxedPushers[typeof(T)] = (L, boxed) => LuaValueType<T>.Push(L, (T)boxed);
        s_boxedReaders[typeof(T)] = (L, idx) => LuaValueType<T>.Read(L, idx, typeof(T).Name);
    }

    /// <summary>Runs the built-in registrations.</summary>
    internal static void EnsureBuiltIns()
    {
    }

    /// <summary>Whether T is registered.</summary>
    public static bool IsRegistered<T>() where T : struct => s_boxedPushers.ContainsKey(typeof(T));

    internal static bool TryRead(Type type, nint L, int idx, out object? value)
    {
        value = null;
        if (!s_boxedReaders.TryGetValue(type, out Func<nint, int, object>? read)) return false;
        value = read(L, idx);
        return true;
    }

    internal static bool TryPush(nint L, object value)
    {
        if (!s_boxedPushers.TryGetValue(value.GetType(), out Action<nint, object>? push)) return false;
        push(L, value);
        return true;
    }
}

/// <summary>The conversion of one registered value type.</summary>
public static unsafe class LuaValueType<T> where T : struct
{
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
        byte[][] fields = s_fields;
        lua_createtable(L, 0, fields.Length);
        for (int i = 0; i < fields.Length; i++)
        {
            lua_pushbytes(L, fields[i]);
            lua_pushnumber(L, numbers[i]);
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
        byte[][] fields = s_fields;
        for (int i = 0; i < fields.Length; i++)
        {
            LuaMarshal.RawField(L, idx, fields[i]);
            int type = lua_type(L, -1);
            if (type != LUA_TNUMBER && type != LUA_TNIL)
            {
                string got = TypeName(L, -1);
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
