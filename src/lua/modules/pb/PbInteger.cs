using System.Globalization;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Integers between Lua and protobuf. Reading: a number (or a string Lua reads as one) is truncated toward zero and
/// taken as 64-bit two's complement; any other string is '#', '+' and '-' signs, then decimal or "0x" hex digits,
/// wrapping modulo 2^64. Pushing: a number, or in the string modes a "#..." string when the value is outside
/// -2^31 .. 2^32-1 or is unsigned with its top bit set.
/// </summary>
internal static unsafe class PbInteger
{
    public enum Outcome
    {
        Ok,
        /// <summary>Neither a number nor a string.</summary>
        WrongType,
        /// <summary>A string in no integer form.</summary>
        BadText,
        /// <summary>A number beyond ±2^63, infinite or NaN.</summary>
        OutOfRange,
    }

    public const string NoIntegerText = "number has no integer representation";

    public static Outcome TryRead(nint L, int index, out ulong bits)
    {
        bits = 0;
        var type = lua_type(L, index);
        if (type == LUA_TNUMBER) return FromNumber(lua_tonumber(L, index), out bits);
        if (type != LUA_TSTRING) return Outcome.WrongType;
        int isNumber;
        var number = lua_tonumberx(L, index, &isNumber);
        if (isNumber != 0) return FromNumber(number, out bits);
        return TryParse(lua_tobytes(L, index), out bits) ? Outcome.Ok : Outcome.BadText;
    }

    private static Outcome FromNumber(double number, out ulong bits)
    {
        bits = 0;
        var whole = Math.Truncate(number);
        if (!(whole >= -9223372036854775808.0 && whole < 9223372036854775808.0)) return Outcome.OutOfRange;
        bits = (ulong)(long)whole;
        return Outcome.Ok;
    }

    /// <summary>Signs '#', '+', '-' (each '-' flips), then "0x" and hex digits or decimal digits, to the end.</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        var i = 0;
        var negative = false;
        for (; i < text.Length && text[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
        {
            if (text[i] == '-') negative = !negative;
        }
        var hex = i + 1 < text.Length && text[i] == '0' && (text[i + 1] | 0x20) == 'x';
        if (hex) i += 2;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            int digit;
            if (c is >= (byte)'0' and <= (byte)'9') digit = c - '0';
            else if (hex && (c | 0x20) is >= 'a' and <= 'f') digit = (c | 0x20) - 'a' + 10;
            else return false;
            bits = unchecked(bits * (hex ? 16UL : 10UL) + (ulong)digit);
        }
        if (negative) bits = unchecked(0 - bits);
        return true;
    }

    /// <summary>Reads a double or float value: numbers and strings Lua reads as numbers.</summary>
    public static bool TryReadNumber(nint L, int index, out double value)
    {
        if (lua_type(L, index) is not (LUA_TNUMBER or LUA_TSTRING))
        {
            value = 0;
            return false;
        }
        int isNumber;
        value = lua_tonumberx(L, index, &isNumber);
        return isNumber != 0;
    }

    /// <summary>The failure of a wire letter or a pb.conv function: "integer format error" or a type error.</summary>
    public static PbException WireError(nint L, int index, Outcome outcome) => outcome switch
    {
        Outcome.BadText => new PbException($"integer format error: '{lua_tostring(L, index)}'"),
        Outcome.OutOfRange => new PbException(NoIntegerText),
        _ => PbArgs.Error(index, $"number/string expected, got {PbArgs.TypeName(L, index)}"),
    };

    /// <summary>Reads an integer argument the way pack letters v, d, q, # and pb.conv do.</summary>
    public static ulong ReadWire(nint L, int index)
    {
        var outcome = TryRead(L, index, out var bits);
        return outcome == Outcome.Ok ? bits : throw WireError(L, index, outcome);
    }

    public static void Push(nint L, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        var signed = (long)bits;
        if (mode == PbInt64Mode.Number || (signed is >= -2147483648L and <= 4294967295L && !(unsigned && signed < 0)))
        {
            lua_pushnumber(L, signed);
            return;
        }
        var negative = !unsigned && signed < 0;
        var magnitude = negative ? unchecked(0 - bits) : bits;
        var digits = mode == PbInt64Mode.HexString
            ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
            : magnitude.ToString(CultureInfo.InvariantCulture);
        lua_pushstring(L, ((negative ? "#-" : "#") + digits).AsSpan());
    }
}
