using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.conv": the integer forms values take on the wire. encode_int32 / encode_uint32 give the unsigned
/// 32-bit form, encode_sint32 / encode_sint64 the zigzag form, encode_float / encode_double the IEEE bits;
/// each decode_* turns such a form back.
/// </summary>
internal static unsafe class PbConvModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        LuaModule.PushTable(L,
        [
            new("encode_int32", &EncodeInt32), new("decode_int32", &DecodeInt32),
            new("encode_uint32", &EncodeUint32), new("decode_uint32", &EncodeUint32),
            new("encode_sint32", &EncodeSint32), new("decode_sint32", &DecodeSint32),
            new("encode_sint64", &EncodeSint64), new("decode_sint64", &DecodeSint64),
            new("encode_float", &EncodeFloat), new("decode_float", &DecodeFloat),
            new("encode_double", &EncodeDouble), new("decode_double", &DecodeDouble),
        ]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int EncodeInt32(nint L) => PbCall.Run(L, "conv", static L => Push(L, (uint)(int)Integer(L)));

    [UnmanagedCallersOnly]
    private static int DecodeInt32(nint L) => PbCall.Run(L, "conv", static L => Push(L, (int)(uint)Integer(L)));

    [UnmanagedCallersOnly]
    private static int EncodeUint32(nint L) => PbCall.Run(L, "conv", static L => Push(L, (uint)Integer(L)));

    [UnmanagedCallersOnly]
    private static int EncodeSint32(nint L) => PbCall.Run(L, "conv", static L =>
    {
        var value = (int)Integer(L);
        return Push(L, (uint)((value << 1) ^ (value >> 31)));
    });

    [UnmanagedCallersOnly]
    private static int DecodeSint32(nint L) => PbCall.Run(L, "conv", static L =>
    {
        var value = (uint)Integer(L);
        return Push(L, (int)(value >> 1) ^ -(int)(value & 1));
    });

    [UnmanagedCallersOnly]
    private static int EncodeSint64(nint L) => PbCall.Run(L, "conv", static L =>
    {
        var value = (long)Integer(L);
        return PushLong(L, (ulong)((value << 1) ^ (value >> 63)), unsigned: true);
    });

    [UnmanagedCallersOnly]
    private static int DecodeSint64(nint L) => PbCall.Run(L, "conv", static L =>
    {
        var value = Integer(L);
        return PushLong(L, (value >> 1) ^ (0 - (value & 1)), unsigned: false);
    });

    [UnmanagedCallersOnly]
    private static int EncodeFloat(nint L) => PbCall.Run(L, "conv", static L =>
        Push(L, (uint)BitConverter.SingleToInt32Bits((float)Number(L))));

    [UnmanagedCallersOnly]
    private static int DecodeFloat(nint L) => PbCall.Run(L, "conv", static L =>
        Push(L, BitConverter.Int32BitsToSingle((int)(uint)Integer(L))));

    [UnmanagedCallersOnly]
    private static int EncodeDouble(nint L) => PbCall.Run(L, "conv", static L =>
        PushLong(L, (ulong)BitConverter.DoubleToInt64Bits(Number(L)), unsigned: true));

    [UnmanagedCallersOnly]
    private static int DecodeDouble(nint L) => PbCall.Run(L, "conv", static L =>
        Push(L, BitConverter.Int64BitsToDouble((long)Integer(L))));

    private static ulong Integer(nint L) =>
        PbLuaValue.TryGetInteger(L, 1, out var bits) ? bits : throw PbArgs.TypeError(L, 1, "conv", "integer");

    private static double Number(nint L) =>
        PbLuaValue.TryGetNumber(L, 1, out var value) ? value : throw PbArgs.TypeError(L, 1, "conv", "number");

    private static int Push(nint L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }

    private static int PushLong(nint L, ulong bits, bool unsigned)
    {
        PbLuaValue.PushInteger(L, bits, unsigned, PbContext.Of(L).Options.Int64Mode);
        return 1;
    }
}
