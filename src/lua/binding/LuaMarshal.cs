using System.Runtime.CompilerServices;
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

/// <summary>C# values to Lua values and back, as every bound member and every call into Lua converts them.</summary>
public static unsafe class LuaMarshal
{
    /// <summary>Pushes value; numbers, booleans and strings go without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else PushAny(L, value);
    }

    /// <summary>Reads the value at idx as a T, converting as <see cref="LuaArgs"/> does for arguments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(double)) { var v = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)lua_tonumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)lua_tonumber(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T).IsValueType && LuaValueTypes.TryRead(typeof(T), L, idx, out var table)) return (T)table!;
        var any = ToAny(LuaState.Of(L), L, idx);
        if (any is null) return default!;
        if (any is T t) return t;
        if (any is double d && typeof(T).IsEnum) return (T)Enum.ToObject(typeof(T), (long)d);
        if (any is double n && Type.GetTypeCode(typeof(T)) is >= TypeCode.SByte and <= TypeCode.Decimal)
            return (T)Convert.ChangeType(n, typeof(T));
        throw new InvalidCastException($"a Lua {TypeName(L, idx)} is not a {typeof(T).Name}");
    }

    public static void PushString(nint L, string? s)
    {
        if (s is null) lua_pushnil(L);
        else lua_pushstring(L, s.AsSpan());
    }

    /// <summary>Bytes reach Lua as a Lua string of those bytes.</summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else lua_pushbytes(L, bytes);
    }

    /// <summary>A string array reaches Lua as a sequence of its strings.</summary>
    public static void PushStrings(nint L, string[]? strings)
    {
        if (strings is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, strings.Length, 0);
        for (var i = 0; i < strings.Length; i++)
        {
            PushString(L, strings[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: lua_pushstring(L, s.AsSpan()); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case LuaByteBuffer buffer: lua_pushbytes(L, buffer.Span); break;
            case Array { Rank: 1 } array: PushSequence(L, array); break;
            case LuaReference reference:
                // A reference is a registry slot number, which means something else in another state.
                if (reference.State != LuaState.Of(L))
                    throw new InvalidOperationException("a Lua value of one state cannot be passed to another");
                reference.Push(L);
                break;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); break;
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                lua_pushnumber(L, c.ToDouble(null));
                break;
            default:
                if (!LuaValueTypes.TryPush(L, value)) LuaState.PushObject(L, value);
                break;
        }
    }

    /// <summary>
    /// Any other array reaches Lua as a sequence of its items, with n set to its length: a null item leaves a hole
    /// that the length operator may not see past.
    /// </summary>
    public static void PushSequence(nint L, Array array)
    {
        lua_createtable(L, array.Length, 1);
        for (var i = 0; i < array.Length; i++)
        {
            PushAny(L, array.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
        lua_pushnumber(L, array.Length);
        lua_setfield(L, -2, "n");
    }

    public static object? ToAny(LuaState state, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TTABLE: return new LuaTable(state, L, idx);
            case LUA_TFUNCTION: return new LuaFunction(state, L, idx);
            case LUA_TUSERDATA: return LuaState.ToObject(L, idx);
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Reads the raw field key of the table at idx onto the stack, never running a metamethod.</summary>
    public static void RawField(nint L, int idx, ReadOnlySpan<byte> key)
    {
        var table = idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
        lua_pushbytes(L, key);
        lua_rawget(L, table);
    }

    /// <summary>Decodes the Lua string at idx straight from Lua's buffer; a short one read lately is not made again.</summary>
    public static string ReadString(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return LuaStringCache.Read(p, checked((int)len));
    }
}
