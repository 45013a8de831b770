using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Questions about loaded types and their per-type settings: pb.type, pb.types, pb.field, pb.fields,
/// pb.enum, pb.typefmt, pb.defaults, pb.hook and pb.encode_hook.</summary>
internal static unsafe class PbSchemaFunctions
{
    /// <summary>pb.type(name) → full name, base name, "message" | "enum" | "map"; nothing when unknown.</summary>
    [UnmanagedCallersOnly]
    public static int Type(nint L) => PbCall.Run(L, "type", static L =>
    {
        var context = PbContext.Of(L);
        var type = context.Db.Find(PbArgs.Bytes(L, 1, "type"));
        if (type == null) return 0;
        PushTypeRow(L, type);
        return 3;
    });

    /// <summary>pb.types() → iterator of full name, base name, kind, in name order.</summary>
    [UnmanagedCallersOnly]
    public static int Types(nint L) => PbCall.Run(L, "types", static L =>
    {
        PbType[] types = [.. PbContext.Of(L).Db.Types.OrderBy(t => t.FullName, StringComparer.Ordinal)];
        lua_createtable(L, types.Length * 3, 0);
        var rows = lua_gettop(L);
        for (var i = 0; i < types.Length; i++)
        {
            PushTypeRow(L, types[i]);
            for (var column = 3; column >= 1; column--) lua_rawseti(L, rows, i * 3 + column);
        }
        PbIterator.Replace(L, 3, types.Length);
        return 1;
    });

    /// <summary>pb.field(type, name | number) → name, number, type, default, label, oneof name, oneof index;
    /// for an enum: name, number. Nothing when unknown.</summary>
    [UnmanagedCallersOnly]
    public static int Field(nint L) => PbCall.Run(L, "field", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "field");
        var byNumber = lua_type(L, 2) == LUA_TNUMBER;
        if (!byNumber && lua_type(L, 2) != LUA_TSTRING) throw PbArgs.TypeError(L, 2, "field", "string or number");
        if (type.Kind == PbKind.Enum)
        {
            if (byNumber)
            {
                var number = (int)lua_tointeger(L, 2);
                if (type.ValueName(number) is not { } name) return 0;
                lua_pushstring(L, name.AsSpan());
                lua_pushinteger(L, number);
            }
            else
            {
                var name = lua_tostring(L, 2)!;
                if (!type.TryGetValue(name, out var number)) return 0;
                lua_pushstring(L, name.AsSpan());
                lua_pushinteger(L, number);
            }
            return 2;
        }
        var field = byNumber ? type.FieldByNumber((int)lua_tointeger(L, 2)) : type.FieldByName(lua_tostring(L, 2)!);
        if (field == null) return 0;
        PushFieldRow(L, field, context.Db);
        return 7;
    });

    /// <summary>pb.fields(type) → iterator of the pb.field rows in field-number order (enum values for an enum).</summary>
    [UnmanagedCallersOnly]
    public static int Fields(nint L) => PbCall.Run(L, "fields", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "fields");
        if (type.Kind == PbKind.Enum)
        {
            lua_createtable(L, type.Values.Count * 2, 0);
            var values = lua_gettop(L);
            for (var i = 0; i < type.Values.Count; i++)
            {
                lua_pushstring(L, type.Values[i].Name.AsSpan());
                lua_rawseti(L, values, i * 2 + 1);
                lua_pushinteger(L, type.Values[i].Number);
                lua_rawseti(L, values, i * 2 + 2);
            }
            PbIterator.Replace(L, 2, type.Values.Count);
            return 1;
        }
        lua_createtable(L, type.Fields.Count * 7, 0);
        var rows = lua_gettop(L);
        for (var i = 0; i < type.Fields.Count; i++)
        {
            PushFieldRow(L, type.Fields[i], context.Db);
            for (var column = 7; column >= 1; column--) lua_rawseti(L, rows, i * 7 + column);
        }
        PbIterator.Replace(L, 7, type.Fields.Count);
        return 1;
    });

    /// <summary>pb.enum(type, name | number) → the number of a name or the name of a number; nothing when unknown.</summary>
    [UnmanagedCallersOnly]
    public static int Enum(nint L) => PbCall.Run(L, "enum", static L =>
    {
        var type = PbArgs.Type(L, 1, PbContext.Of(L), "enum");
        if (type.Kind != PbKind.Enum) throw PbArgs.Error(1, "enum", $"'{type.FullName}' is not an enum");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (type.ValueName((int)lua_tointeger(L, 2)) is not { } name) return 0;
            lua_pushstring(L, name.AsSpan());
            return 1;
        }
        if (!type.TryGetValue(PbArgs.String(L, 2, "enum"), out var number)) return 0;
        lua_pushinteger(L, number);
        return 1;
    });

    /// <summary>pb.typefmt(type name) → pack letter, type number; pb.typefmt(letter) → type name, type number.</summary>
    [UnmanagedCallersOnly]
    public static int TypeFormat(nint L) => PbCall.Run(L, "typefmt", static L =>
    {
        var text = PbArgs.String(L, 1, "typefmt");
        if (text.Length == 1 && PbScalar.TryParseFormat(text[0], out var fromLetter))
        {
            lua_pushstring(L, PbScalar.Name(fromLetter).AsSpan());
            lua_pushinteger(L, (int)fromLetter);
            return 2;
        }
        if (!PbScalar.TryParseName(text, out var type)) return 0;
        lua_pushstring(L, PbScalar.Format(type).ToString().AsSpan());
        lua_pushinteger(L, (int)type);
        return 2;
    });

    /// <summary>pb.defaults(type) → the default table; pb.defaults(type, table | nil) sets or drops it and returns
    /// the previous one.</summary>
    [UnmanagedCallersOnly]
    public static int Defaults(nint L) => PbCall.Run(L, "defaults", static L =>
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, "defaults");
        if (lua_gettop(L) < 2)
        {
            PbTypeTables.PushDefaults(L, context, type);
            return 1;
        }
        if (!lua_isnil(L, 2) && !lua_istable(L, 2)) throw PbArgs.TypeError(L, 2, "defaults", "table or nil");
        context.State.PushEntry(L, "defaults", type.FullName);
        lua_pushvalue(L, 2);
        context.State.SetEntry(L, "defaults", type.FullName);
        lua_pushnil(L);
        context.State.SetEntry(L, "metas", type.FullName);
        return 1;
    });

    /// <summary>pb.hook(type [, function | nil]) → the decode hook (before the change).</summary>
    [UnmanagedCallersOnly]
    public static int Hook(nint L) => PbCall.Run(L, "hook", static L =>
        SwapHook(L, "hook", "hooks", PbContext.Of(L).State.HookedTypes));

    /// <summary>pb.encode_hook(type [, function | nil]) → the encode hook (before the change).</summary>
    [UnmanagedCallersOnly]
    public static int EncodeHook(nint L) => PbCall.Run(L, "encode_hook", static L =>
        SwapHook(L, "encode_hook", "enchooks", PbContext.Of(L).State.EncodeHookedTypes));

    private static int SwapHook(nint L, string function, string kind, HashSet<string> hooked)
    {
        var context = PbContext.Of(L);
        var type = PbArgs.Type(L, 1, context, function);
        context.State.PushEntry(L, kind, type.FullName);
        if (lua_gettop(L) < 3) return 1;
        if (!lua_isnil(L, 2) && !lua_isfunction(L, 2)) throw PbArgs.TypeError(L, 2, function, "function or nil");
        lua_pushvalue(L, 2);
        context.State.SetEntry(L, kind, type.FullName);
        if (lua_isnil(L, 2)) hooked.Remove(type.FullName);
        else hooked.Add(type.FullName);
        return 1;
    }

    private static void PushTypeRow(nint L, PbType type)
    {
        lua_pushstring(L, type.FullName.AsSpan());
        lua_pushstring(L, type.BaseName.AsSpan());
        lua_pushstring(L, type.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
    }

    private static void PushFieldRow(nint L, PbField field, PbDatabase db)
    {
        lua_pushstring(L, field.Name.AsSpan());
        lua_pushinteger(L, field.Number);
        lua_pushstring(L, (field.TypeName ?? PbScalar.Name(field.DeclaredType)).AsSpan());
        if (field.DefaultValue == null) lua_pushnil(L);
        else lua_pushstring(L, field.DefaultValue.AsSpan());
        lua_pushstring(L, (field.IsPacked(db) ? "packed" : field.Label).AsSpan());
        if (field.OneofName == null)
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        else
        {
            lua_pushstring(L, field.OneofName.AsSpan());
            lua_pushinteger(L, field.OneofIndex);
        }
    }
}
