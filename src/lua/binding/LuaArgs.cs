using System.Runtime.CompilerServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>
/// Argument access for bound members, by stack position (negative counts from the top). A mismatch throws
/// <see cref="LuaArgumentException"/> naming the member; the entry point's catch turns it into the Lua error.
/// </summary>
public static unsafe class LuaArgs
{
    public const string DestroyedMessage = "Cannot use object after it has been destroyed.";

    public static int Count(nint L) => lua_gettop(L);

    public static void CheckCount(nint L, int expected, string member)
    {
        var count = lua_gettop(L);
        if (count != expected)
            throw new LuaArgumentException($"{member}: expected {expected} argument{(expected == 1 ? "" : "s")}, got {count}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(nint L, int idx, string member) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw TypeError(L, idx, member, "number");

    public static float Float(nint L, int idx, string member) => (float)Number(L, idx, member);

    public static int Int(nint L, int idx, string member) => (int)Number(L, idx, member);

    public static long Long(nint L, int idx, string member) => (long)Number(L, idx, member);

    public static TEnum Enum<TEnum>(nint L, int idx, string member) where TEnum : struct, System.Enum
    {
        var value = (long)Number(L, idx, member);
        return ToEnum<TEnum>(value);
    }

    /// <summary>An enum from its underlying number, whatever the enum's size.</summary>
    public static TEnum ToEnum<TEnum>(long value) where TEnum : struct, System.Enum
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: { var v = (byte)value; return Unsafe.As<byte, TEnum>(ref v); }
            case 2: { var v = (short)value; return Unsafe.As<short, TEnum>(ref v); }
            case 4: { var v = (int)value; return Unsafe.As<int, TEnum>(ref v); }
            default: return Unsafe.As<long, TEnum>(ref value);
        }
    }

    public static bool Boolean(nint L, int idx, string member) =>
        lua_type(L, idx) == LUA_TBOOLEAN ? lua_toboolean(L, idx) != 0 : throw TypeError(L, idx, member, "boolean");

    /// <summary>A string argument; nil gives null. Numbers are not taken for strings.</summary>
    public static string? String(nint L, int idx, string member) => lua_type(L, idx) switch
    {
        LUA_TSTRING => LuaMarshal.ReadString(L, idx),
        LUA_TNIL => null,
        _ => throw TypeError(L, idx, member, "string"),
    };

    /// <summary>Bytes given as a Lua string (copied) or a byte array object; nil gives null.</summary>
    public static byte[]? Bytes(nint L, int idx, string member)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return lua_tobytes(L, idx).ToArray();
            case LUA_TNIL: return null;
        }
        return LuaState.ToObject(L, idx) switch
        {
            byte[] bytes => bytes,
            LuaByteBuffer buffer => buffer.ToArray(),
            _ => throw TypeError(L, idx, member, "bytes"),
        };
    }

    /// <summary>A string array given as a Lua sequence of strings (1 to its length); nil gives null.</summary>
    public static string[]? Strings(nint L, int idx, string member)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: return null;
            case LUA_TTABLE: break;
            default: throw TypeError(L, idx, member, "table of strings");
        }
        var table = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        var strings = new string[(int)lua_objlen(L, table)];
        for (var i = 0; i < strings.Length; i++)
        {
            lua_rawgeti(L, table, i + 1);
            var isString = lua_type(L, -1) == LUA_TSTRING;
            if (isString) strings[i] = LuaMarshal.ReadString(L, -1);
            lua_pop(L, 1);
            if (!isString) throw new LuaArgumentException($"{member}: argument #{idx} expected a table of strings, item {i + 1} is not a string");
        }
        return strings;
    }

    /// <summary>A Lua sequence as an array, items converted as typed calls convert results; nil gives null.</summary>
    /// <remarks>The length is the table's n field when it has a number there (a sequence with holes), else #t.</remarks>
    public static T[]? Array<T>(nint L, int idx, string member)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: return null;
            case LUA_TTABLE: break;
            default: throw TypeError(L, idx, member, "table");
        }
        var table = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        lua_getfield(L, table, "n");
        var length = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : (int)lua_objlen(L, table);
        lua_pop(L, 1);
        if (length < 0) throw new LuaArgumentException($"{member}: argument #{idx} has a negative n");
        var items = new T[length];
        for (var i = 0; i < items.Length; i++)
        {
            lua_rawgeti(L, table, i + 1);
            try
            {
                items[i] = LuaMarshal.To<T>(L, -1);
            }
            catch (InvalidCastException e)
            {
                throw new LuaArgumentException($"{member}: argument #{idx}, item {i + 1}: {e.Message}");
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return items;
    }

    public static LuaByteBuffer ByteBuffer(nint L, int idx, string member) =>
        Bytes(L, idx, member) is { } bytes ? new LuaByteBuffer(bytes) : throw TypeError(L, idx, member, "bytes");

    /// <summary>A Lua function wrapped as a callable; nil gives null.</summary>
    public static LuaFunction? Function(nint L, int idx, string member) => lua_type(L, idx) switch
    {
        LUA_TFUNCTION => LuaFunction.ForArgument(LuaState.Of(L), L, idx),
        LUA_TNIL => null,
        _ => throw TypeError(L, idx, member, "function"),
    };

    public static LuaTable? Table(nint L, int idx, string member) => lua_type(L, idx) switch
    {
        LUA_TTABLE => new LuaTable(LuaState.Of(L), L, idx),
        LUA_TNIL => null,
        _ => throw TypeError(L, idx, member, "table"),
    };

    /// <summary>Any value converted as <see cref="LuaMarshal.ToAny"/> does.</summary>
    public static object? Any(nint L, int idx) => LuaMarshal.ToAny(LuaState.Of(L), L, idx);

    /// <summary>A C# object of type T; nil gives null, a destroyed object fails.</summary>
    public static T? Object<T>(nint L, int idx, string member) where T : class
    {
        if (lua_type(L, idx) == LUA_TNIL) return null;
        return LuaState.ToObject(L, idx) switch
        {
            T obj => Alive(L, obj),
            _ => throw TypeError(L, idx, member, typeof(T).Name),
        };
    }

    /// <summary>A C# object of type T, destroyed or not; nil gives null.</summary>
    public static T? ObjectMaybeDestroyed<T>(nint L, int idx, string member) where T : class
    {
        if (lua_type(L, idx) == LUA_TNIL) return null;
        return LuaState.ToObject(L, idx) as T ?? throw TypeError(L, idx, member, typeof(T).Name);
    }

    /// <summary>The receiver at position 1 as a T.</summary>
    public static T Self<T>(nint L, string member) where T : class =>
        LuaState.ToObject(L, 1) is T obj ? Alive(L, obj) : throw TypeError(L, 1, member, typeof(T).Name);

    /// <summary>A delegate argument: a Lua function is wrapped into TDelegate, a delegate object is taken as it is.</summary>
    public static TDelegate? Delegate<TDelegate>(nint L, int idx, string member) where TDelegate : System.Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: return null;
            case LUA_TFUNCTION: return LuaDelegates.Create<TDelegate>(new LuaFunction(LuaState.Of(L), L, idx));
        }
        return LuaState.ToObject(L, idx) as TDelegate ?? throw TypeError(L, idx, member, typeof(TDelegate).Name);
    }

    // Overload tests: whether the argument can be read as the kind.
    public static bool IsNumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public static bool IsBoolean(nint L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static bool IsString(nint L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;
    public static bool IsFunction(nint L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL;
    public static bool IsTable(nint L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL;
    public static bool IsBytes(nint L, int idx) =>
        lua_type(L, idx) is LUA_TSTRING or LUA_TNIL || LuaState.ToObject(L, idx) is byte[];
    public static bool IsObject<T>(nint L, int idx) => lua_type(L, idx) == LUA_TNIL || LuaState.ToObject(L, idx) is T;
    public static bool IsDelegate<T>(nint L, int idx) =>
        lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL || LuaState.ToObject(L, idx) is T;

    /// <summary>A struct bound as a class: a copy of the one its userdata holds.</summary>
    public static T Boxed<T>(nint L, int idx, string member) where T : struct =>
        LuaState.ToObject(L, idx) is T value ? value : throw TypeError(L, idx, member, typeof(T).Name);

    public static bool IsBoxed<T>(nint L, int idx) where T : struct => LuaState.ToObject(L, idx) is T;

    /// <summary>The receiver at position 1 as a boxed T, by reference, so setters change the object Lua holds.</summary>
    public static ref T SelfValue<T>(nint L, string member) where T : struct
    {
        var box = LuaState.ToObject(L, 1);
        if (box is not T) throw TypeError(L, 1, member, typeof(T).Name);
        return ref Unsafe.Unbox<T>(box);
    }

    /// <summary>Whether every argument from position from to to passes test (params arrays).</summary>
    public static bool AllFrom(nint L, int from, int to, Func<nint, int, bool> test)
    {
        for (var i = from; i <= to; i++)
            if (!test(L, i)) return false;
        return true;
    }

    /// <summary>The error when no overload fits: a wrong count, or arguments no overload takes.</summary>
    public static LuaArgumentException NoOverload(nint L, string member, string countText, string signatures,
        int[] counts, int atLeast)
    {
        var n = lua_gettop(L);
        if (System.Array.IndexOf(counts, n) < 0 && (atLeast < 0 || n < atLeast))
            return new LuaArgumentException($"{member}: expected {countText} arguments, got {n}");
        var types = new string[n];
        for (var i = 0; i < n; i++)
        {
            types[i] = lua_type(L, i + 1) == LUA_TUSERDATA && LuaState.ToObject(L, i + 1) is { } obj
                ? obj.GetType().Name
                : TypeName(L, i + 1);
        }
        return new LuaArgumentException($"{member}: no overload takes ({string.Join(", ", types)}); overloads: {signatures}");
    }

    public static LuaArgumentException TypeError(nint L, int idx, string member, string expected)
    {
        var position = idx > 0 ? idx : lua_gettop(L) + idx + 1;
        var got = lua_type(L, idx) == LUA_TUSERDATA && LuaState.ToObject(L, idx) is { } obj
            ? obj.GetType().Name
            : TypeName(L, idx);
        return new LuaArgumentException($"{member}: argument #{position} expected {expected}, got {got}");
    }

    private static T Alive<T>(nint L, T obj) where T : class =>
        LuaObjects.IsAlive(obj) ? obj : throw new LuaArgumentException(DestroyedMessage);
}
