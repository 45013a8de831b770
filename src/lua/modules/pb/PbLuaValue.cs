using System.Globalization;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Reads Lua values as protobuf integers and pushes 64-bit integers in the form the options ask for.</summary>
internal static unsafe class PbLuaValue
{
    private const long NumberLimit = 1L << 52;

    /// <summary>
    /// An integer from an integral number, or from a string in decimal or "0x" hex, with an optional leading "#" and
    /// "-" (the forms "int64_as_string" produces). False for anything else.
    /// </summary>
    public static bool TryGetInteger(nint L, int index, out ulong bits)
    {
        bits = 0;
        var type = lua_type(L, index);
        if (type == LUA_TNUMBER)
        {
            var number = lua_tonumber(L, index);
            if (double.IsNaN(number) || double.IsInfinity(number) || Math.Floor(number) != number) return false;
            if (number >= 18446744073709551616.0 || number < -9223372036854775808.0) return false;
            bits = number >= 9223372036854775808.0 ? (ulong)number : (ulong)(long)number;
            return true;
        }
        return type == LUA_TSTRING && TryParseInteger(lua_tobytes(L, index), out bits);
    }

    public static bool TryParseInteger(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        Span<char> chars = stackalloc char[Math.Min(text.Length, 64)];
        if (text.Length > 64) return false;
        for (var i = 0; i < text.Length; i++) chars[i] = (char)text[i];
        ReadOnlySpan<char> s = chars.Trim();
        var negative = false;
        if (s.StartsWith("-")) { negative = true; s = s[1..]; }
        if (s.StartsWith("#")) s = s[1..];
        if (!negative && s.StartsWith("-")) { negative = true; s = s[1..]; }
        var parsed = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits)
            : ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out bits);
        if (!parsed) return false;
        if (negative) bits = unchecked(0 - bits);
        return true;
    }

    public static bool TryGetNumber(nint L, int index, out double value)
    {
        int isNumber;
        value = lua_tonumberx(L, index, &isNumber);
        return isNumber != 0;
    }

    /// <summary>Pushes a 64-bit integer: a number when it fits 52 bits or the mode says so, else "#digits".</summary>
    public static void PushInteger(nint L, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        var fits = unsigned ? bits < NumberLimit : (long)bits is >= -NumberLimit and < NumberLimit;
        if (mode == PbInt64Mode.Number || fits)
        {
            lua_pushnumber(L, unsigned ? (double)bits : (double)(long)bits);
            return;
        }
        var negative = !unsigned && (long)bits < 0;
        var magnitude = negative ? unchecked(0 - bits) : bits;
        var digits = mode == PbInt64Mode.HexString
            ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
            : magnitude.ToString(CultureInfo.InvariantCulture);
        lua_pushstring(L, ((negative ? "#-" : "#") + digits).AsSpan());
    }
}
