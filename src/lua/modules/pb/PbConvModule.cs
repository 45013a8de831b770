/*
 * Gives Lua scripts direct access to the integer and bit-pattern conversions that encoding and
 * decoding apply to single values. Open builds the module table; each function in it takes one
 * argument and returns one result. Input reads the argument as 64 raw bits and Number reads it as
 * a double, a lambda converts it, and integer results leave through Push. The functions keep
 * nothing between calls except what the Lua state's PbContext holds, whose options decide how
 * 64-bit results look.
 */
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.conv": the integer forms values take on the wire. encode_int32 (= decode_int32) gives the low
/// 32 bits as signed, widened to 64 bits as unsigned; encode_uint32 (= decode_uint32) the low 32 bits; encode_sint32
/// / encode_sint64 the zigzag form and the decoders back; encode_float / encode_double the IEEE bits and the
/// decoders back. Inputs follow the integer rules of pb; 64-bit results follow int64_as_string.
/// </summary>
internal static unsafe class PbConvModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        // Cutting to 32 bits is the same in both directions, so the int32 and uint32 pairs
        // register one function under two names.
        LuaModule.PushTable(L,
        [
            new("encode_int32", &Int32), new("decode_int32", &Int32),
            new("encode_uint32", &Uint32), new("decode_uint32", &Uint32),
            new("encode_sint32", &EncodeSint32), new("decode_sint32", &DecodeSint32),
            new("encode_sint64", &EncodeSint64), new("decode_sint64", &DecodeSint64),
            new("encode_float", &EncodeFloat), new("decode_float", &DecodeFloat),
            new("encode_double", &EncodeDouble), new("decode_double", &DecodeDouble),
        ]);
        return 1;
    }

    /// <summary>
    /// The cast to int drops the high half and the cast to long copies the sign upward: 4294967295
    /// becomes -1, then 18446744073709551615, as a negative int32 travels in a varint.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Int32(nint L) => PbCall.Run(L, "conv", static L => Push(L, (ulong)(long)(int)Input(L), true));

    [UnmanagedCallersOnly]
    private static int Uint32(nint L) => PbCall.Run(L, "conv", static L => Push(L, (uint)Input(L), true));

    [UnmanagedCallersOnly]
    private static int EncodeSint32(nint L) => PbCall.Run(L, "conv", static L => Push(L, PbEncoder.ZigZag32((int)Input(L)), true));

    [UnmanagedCallersOnly]
    private static int DecodeSint32(nint L) => PbCall.Run(L, "conv", static L =>
    {
        // Held as uint so that the shift brings in a zero: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0
        // = 2.
        var value = (uint)Input(L);
        return Push(L, (ulong)(long)((int)(value >> 1) ^ -(int)(value & 1)), false);
    });

    [UnmanagedCallersOnly]
    private static int EncodeSint64(nint L) => PbCall.Run(L, "conv", static L => Push(L, PbEncoder.ZigZag64((long)Input(L)), true));

    [UnmanagedCallersOnly]
    private static int DecodeSint64(nint L) => PbCall.Run(L, "conv", static L =>
    {
        var value = Input(L);
        // 0 - (value & 1) is all zeros or all ones, since ulong has no unary minus; 1 gives 0 ^
        // all ones, which reads as -1.
        return Push(L, (value >> 1) ^ (0 - (value & 1)), false);
    });

    /// <summary>
    /// Narrows to single precision first, so digits beyond a float are lost; 1 gives 1065353216.
    /// The uint cast keeps a negative float's sign bit from spreading into the upper half.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int EncodeFloat(nint L) => PbCall.Run(L, "conv", static L =>
        Push(L, (uint)BitConverter.SingleToInt32Bits((float)Number(L)), true));

    [UnmanagedCallersOnly]
    private static int DecodeFloat(nint L) => PbCall.Run(L, "conv", static L =>
    {
        lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)(uint)Input(L)));
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int EncodeDouble(nint L) => PbCall.Run(L, "conv", static L =>
        Push(L, (ulong)BitConverter.DoubleToInt64Bits(Number(L)), true));

    [UnmanagedCallersOnly]
    private static int DecodeDouble(nint L) => PbCall.Run(L, "conv", static L =>
    {
        lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)Input(L)));
        return 1;
    });

    private static ulong Input(nint L) => PbInteger.ReadWire(L, 1);

    private static double Number(nint L) =>
        PbInteger.TryReadNumber(L, 1, out var value) ? value : throw PbArgs.TypeError(L, 1, "number");

    /// <summary>
    /// The flag only chooses how the same 64 bits are read. Options are fetched on each call, so a
    /// changed int64 mode applies from the next conversion.
    /// </summary>
    private static int Push(nint L, ulong bits, bool unsigned)
    {
        PbInteger.Push(L, bits, unsigned, PbContext.Of(L).Options.Int64Mode);
        return 1;
    }
}
