using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>pb.encode, pb.decode, and the typed pb.pack and pb.unpack.</summary>
internal static unsafe class PbCodecFunctions
{
    /// <summary>pb.encode(type, table [, buffer]) → string, or the buffer with the message appended.</summary>
    [UnmanagedCallersOnly]
    public static int Encode(nint L) => PbCall.Run(L, "encode", static L =>
    {
        var context = PbContext.Of(L);
        var type = MessageType(L, context);
        if (!lua_istable(L, 2)) throw PbArgs.TypeError(L, 2, "table");
        return EncodeWith(L, context, type, 3, 0);
    });

    /// <summary>pb.decode(type [, data [, table]]) → table; data is a string, buffer or slice. A table passed as
    /// the third argument is filled as it is, without defaults or metatable.</summary>
    [UnmanagedCallersOnly]
    public static int Decode(nint L) => PbCall.Run(L, "decode", static L =>
    {
        var context = PbContext.Of(L);
        var type = MessageType(L, context);
        var data = PbArgs.OptionalData(L, 2);
        return DecodeTop(L, context, type, data, lua_istable(L, 3) ? 3 : 0);
    });

    /// <summary>Decodes into the table at passed (0: a new table) and leaves the result on top.</summary>
    public static int DecodeTop(nint L, PbContext context, PbType type, ReadOnlySpan<byte> data, int passed)
    {
        var decoder = new PbDecoder(L, context);
        if (passed == 0) decoder.NewMessageTable(type);
        else lua_pushvalue(L, passed);
        decoder.DecodeMessage(type, data, 0, passed == 0, context.Options.EnableHooks);
        return 1;
    }

    /// <summary>pb.pack(type [, buffer], v1, ...) → string (or the buffer): a message whose fields, in field-number
    /// order, take the values; nil leaves a field out.</summary>
    [UnmanagedCallersOnly]
    public static int Pack(nint L) => PbCall.Run(L, "pack", static L =>
    {
        var context = PbContext.Of(L);
        var type = MessageType(L, context);
        var buffer = PbUserdata.Get<PbWriter>(L, 2, PbBufferModule.MetaName) != null;
        return EncodeWith(L, context, type, buffer ? 2 : 0, buffer ? 3 : 2);
    });

    /// <summary>pb.unpack(type, data) → one value per field in field-number order; an absent field gives its default
    /// (copy and metatable modes) or nil.</summary>
    [UnmanagedCallersOnly]
    public static int Unpack(nint L) => PbCall.Run(L, "unpack", static L =>
    {
        var context = PbContext.Of(L);
        var type = MessageType(L, context);
        var data = PbArgs.Data(L, 2);
        lua_settop(L, 2);
        var decoder = new PbDecoder(L, context);
        lua_newtable(L);
        var table = lua_gettop(L);
        decoder.DecodeMessage(type, data, 0, false, false);
        var fields = type.Fields;
        if (lua_checkstack(L, fields.Count + 8) == 0) throw new PbException("too many results to unpack");
        var mode = context.Options.ModeFor(type);
        var defaults = mode is PbDefaultsMode.Copy or PbDefaultsMode.Meta;
        foreach (var field in fields)
        {
            lua_pushbytes(L, field.NameBytes);
            lua_rawget(L, table);
            if (!lua_isnil(L, -1) || !defaults) continue;
            lua_pop(L, 1);
            PushDefault(L, context, decoder, type, field);
        }
        return fields.Count;
    });

    // The default of an absent field as if it were singular: a default message for message, repeated message and
    // map fields, the field's default value otherwise (nil when it has none).
    private static void PushDefault(nint L, PbContext context, PbDecoder decoder, PbType owner, PbField field)
    {
        if (field.Type(context.Db) is FieldType.Message && field.ResolveType(context.Db) is { } target)
        {
            decoder.NewMessageTable(target);
            decoder.DecodeMessage(target, default, 0, true, false);
        }
        else if (!PbDefaults.TryPush(L, field, owner.IsProto3, context.Db, context.Options))
        {
            lua_pushnil(L);
        }
    }

    private static PbType MessageType(nint L, PbContext context) => PbArgs.Type(L, 1, context);

    // Encodes into the buffer at bufferArg (0: a fresh result string) the table at 2 (firstValue 0) or the field
    // values from firstValue on (pb.pack); a failed encode leaves the buffer as it was.
    private static int EncodeWith(nint L, PbContext context, PbType type, int bufferArg, int firstValue)
    {
        PbWriter? target = null;
        if (bufferArg > 0 && !lua_isnoneornil(L, bufferArg))
            target = PbUserdata.Get<PbWriter>(L, bufferArg, PbBufferModule.MetaName) ?? throw PbArgs.TypeError(L, bufferArg, "pb.Buffer");
        var top = lua_gettop(L);
        var writer = target ?? context.RentBuffer();
        var start = writer.Length;
        try
        {
            var encoder = new PbEncoder(L, context, writer);
            if (firstValue == 0)
            {
                encoder.EncodeTop(type, 2, true);
            }
            else
            {
                var fields = type.Fields;
                for (var i = 0; i < fields.Count && firstValue + i <= top; i++)
                {
                    if (!lua_isnil(L, firstValue + i)) encoder.EncodeField(type, fields[i], firstValue + i);
                }
            }
            if (context.Memory->Failed != 0) throw new PbException("not enough memory");
            if (target != null)
            {
                lua_pushvalue(L, bufferArg);
            }
            else
            {
                if (!PbMemoryGuard.CanAllocate(L, (nuint)writer.Length)) throw new PbException("not enough memory");
                lua_pushbytes(L, writer.Written);
            }
            return 1;
        }
        catch
        {
            writer.Truncate(start);
            throw;
        }
        finally
        {
            context.ReturnBuffer(writer);
        }
    }
}
