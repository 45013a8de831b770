using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>pb.encode, pb.decode, pb.pack and pb.unpack.</summary>
internal static unsafe class PbCodecFunctions
{
    /// <summary>pb.encode(type, table [, buffer]) → string, or the buffer with the message appended.</summary>
    [UnmanagedCallersOnly]
    public static int Encode(nint L) => PbCall.Run(L, "encode", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "encode");
        if (type.Kind == PbKind.Enum) throw PbArgs.Error(1, "encode", $"'{type.FullName}' is an enum, not a message");
        PbWriter? target = null;
        if (!lua_isnoneornil(L, 3))
            target = PbUserdata.Get<PbWriter>(L, 3, PbBufferModule.MetaName) ?? throw PbArgs.TypeError(L, 3, "encode", PbBufferModule.MetaName);
        var writer = target ?? context.RentBuffer();
        var start = writer.Length;
        try
        {
            new PbEncoder(L, context, writer).EncodeMessage(type, 2);
            if (target != null) lua_settop(L, 3);
            else lua_pushbytes(L, writer.Written);
            return 1;
        }
        catch (PbException)
        {
            // A failed encode leaves a caller's buffer as it was.
            writer.Truncate(start);
            throw;
        }
        finally
        {
            context.ReturnBuffer(writer);
        }
    });

    /// <summary>pb.decode(type [, data [, table]]) → table; data is a string, buffer or slice.</summary>
    [UnmanagedCallersOnly]
    public static int Decode(nint L) => PbCall.Run(L, "decode", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "decode");
        if (type.Kind == PbKind.Enum) throw PbArgs.Error(1, "decode", $"'{type.FullName}' is an enum, not a message");
        var data = PbArgs.Data(L, 2, "decode");
        if (lua_isnoneornil(L, 3)) lua_newtable(L);
        else if (lua_istable(L, 3)) lua_pushvalue(L, 3);
        else throw PbArgs.TypeError(L, 3, "decode", "table");
        new PbDecoder(L, context).DecodeMessage(type, data);
        return 1;
    });

    /// <summary>pb.pack(fmt, ...) → string.</summary>
    [UnmanagedCallersOnly]
    public static int Pack(nint L) => PbCall.Run(L, "pack", static L =>
    {
        var context = PbContext.Of(L);
        var writer = context.RentBuffer();
        try
        {
            PbPack.Pack(L, writer, 1, 2, "pack");
            lua_pushbytes(L, writer.Written);
            return 1;
        }
        finally
        {
            context.ReturnBuffer(writer);
        }
    });

    /// <summary>pb.unpack(data, fmt, ...) → values; data is a string, buffer or slice (read from its cursor, which
    /// stays where it is).</summary>
    [UnmanagedCallersOnly]
    public static int Unpack(nint L) => PbCall.Run(L, "unpack", static L =>
    {
        var data = PbArgs.Data(L, 1, "unpack");
        var position = 0;
        return PbPack.Unpack(L, data, ref position, 2, 3, PbContext.Of(L).Options.Int64Mode, "unpack");
    });
}
