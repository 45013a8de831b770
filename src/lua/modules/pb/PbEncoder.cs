using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Encodes a Lua table as a message of a loaded type. Fields are read with rawget by name and written in
/// field-number order; keys that are no field are ignored. Bad values throw <see cref="PbException"/> naming the field.
/// </summary>
internal sealed unsafe class PbEncoder(nint L, PbContext context, PbWriter writer)
{
    // Deeper nesting is taken for a table that contains itself.
    private const int MaxDepth = 100;

    private readonly PbDatabase _db = context.Db;
    private int _depth;

    /// <summary>Encodes the table at index (after the type's encode hook, if enabled).</summary>
    public void EncodeMessage(PbType type, int index)
    {
        if (++_depth > MaxDepth) throw new PbException($"message '{type.FullName}' nested too deep (does a table contain itself?)");
        if (lua_checkstack(L, 8) == 0) throw new PbException("stack overflow while encoding");
        var value = ApplyEncodeHook(type, index);
        if (!lua_istable(L, value))
            throw new PbException($"table expected for type '{type.FullName}', got {TypeName(value)}");
        foreach (var field in type.Fields)
        {
            fixed (byte* name = field.NameBytes) lua_pushlstring(L, name, (nuint)field.NameBytes.Length);
            lua_rawget(L, value);
            if (!lua_isnil(L, -1)) EncodeField(field, lua_gettop(L));
            lua_pop(L, 1);
        }
        if (value != index) lua_remove(L, value);
        _depth--;
    }

    private int ApplyEncodeHook(PbType type, int index)
    {
        if (!context.Options.EnableEncodeHooks || !context.State.EncodeHookedTypes.Contains(type.FullName)) return index;
        context.State.PushEntry(L, "enchooks", type.FullName);
        lua_pushvalue(L, index);
        lua_pushstring(L, type.FullName.AsSpan());
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "encode hook failed");
        if (lua_isnil(L, -1)) lua_pop(L, 1);
        else return lua_gettop(L);
        return index;
    }

    private void EncodeField(PbField field, int value)
    {
        var type = field.Type(_db);
        if (!field.IsRepeated)
        {
            if (!field.HasPresence && !context.Options.EncodeDefaultValues && IsZero(field, type, value)) return;
            EncodeTagged(field, type, value);
            return;
        }
        if (!lua_istable(L, value)) throw new PbException($"table expected at field '{field.Name}', got {TypeName(value)}");
        var target = field.ResolveType(_db);
        if (type == FieldType.Message && target?.Kind == PbKind.Map)
        {
            EncodeMap(field, target, value);
            return;
        }
        var count = (int)lua_objlen(L, value);
        if (field.IsPacked(_db))
        {
            if (count == 0) return;
            writer.WriteTag(field.Number, PbScalar.WireBytes);
            var mark = writer.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                lua_rawgeti(L, value, i);
                WriteValue(field, type, lua_gettop(L));
                lua_pop(L, 1);
            }
            writer.EndLength(mark);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, value, i);
            EncodeTagged(field, type, lua_gettop(L));
            lua_pop(L, 1);
        }
    }

    private void EncodeMap(PbField field, PbType entry, int map)
    {
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField == null || valueField == null) throw new PbException($"map entry '{entry.FullName}' lacks key or value");
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            writer.WriteTag(field.Number, PbScalar.WireBytes);
            var mark = writer.BeginLength();
            // Copies, so that converting a number key to text cannot disturb lua_next.
            lua_pushvalue(L, -2);
            EncodeTagged(keyField, keyField.Type(_db), lua_gettop(L));
            lua_pop(L, 1);
            lua_pushvalue(L, -1);
            EncodeTagged(valueField, valueField.Type(_db), lua_gettop(L));
            lua_pop(L, 2);
            writer.EndLength(mark);
        }
    }

    private void EncodeTagged(PbField field, FieldType type, int value)
    {
        if (type == FieldType.Group) throw new PbException($"group field '{field.Name}' cannot be encoded");
        writer.WriteTag(field.Number, PbScalar.WireType(type));
        if (type != FieldType.Message)
        {
            WriteValue(field, type, value);
            return;
        }
        var target = field.ResolveType(_db) ?? throw new PbException($"type '{field.TypeName}' does not exist (field '{field.Name}')");
        var mark = writer.BeginLength();
        EncodeMessage(target, value);
        writer.EndLength(mark);
    }

    private void WriteValue(PbField field, FieldType type, int value)
    {
        switch (type)
        {
            case FieldType.Double: writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(field, value))); break;
            case FieldType.Float: writer.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)Number(field, value))); break;
            case FieldType.Int64 or FieldType.Uint64: writer.WriteVarint(Integer(field, value)); break;
            // Negative int32 values take ten bytes, sign-extended, as every peer expects.
            case FieldType.Int32: writer.WriteVarint((ulong)(long)(int)Integer(field, value)); break;
            case FieldType.Uint32: writer.WriteVarint((uint)Integer(field, value)); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: writer.WriteFixed64(Integer(field, value)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: writer.WriteFixed32((uint)Integer(field, value)); break;
            case FieldType.Sint32:
                var small = (int)Integer(field, value);
                writer.WriteVarint((uint)((small << 1) ^ (small >> 31)));
                break;
            case FieldType.Sint64:
                var large = (long)Integer(field, value);
                writer.WriteVarint((ulong)((large << 1) ^ (large >> 63)));
                break;
            case FieldType.Bool: writer.WriteVarint(Boolean(field, value) ? 1UL : 0UL); break;
            case FieldType.Enum: writer.WriteVarint((ulong)(long)EnumNumber(field, value)); break;
            case FieldType.String or FieldType.Bytes:
                if (lua_type(L, value) is not (LUA_TSTRING or LUA_TNUMBER)) throw Mismatch(field, "string", value);
                writer.WriteLengthDelimited(lua_tobytes(L, value));
                break;
            default: throw new PbException($"field '{field.Name}' has an unknown type");
        }
    }

    private bool IsZero(PbField field, FieldType type, int value) => type switch
    {
        FieldType.String or FieldType.Bytes => lua_type(L, value) == LUA_TSTRING && lua_objlen(L, value) == 0,
        FieldType.Bool => lua_type(L, value) == LUA_TBOOLEAN && lua_toboolean(L, value) == 0,
        FieldType.Enum => lua_type(L, value) == LUA_TSTRING ? EnumNumber(field, value) == 0 : IsNumberZero(value),
        FieldType.Message or FieldType.Group => false,
        _ => IsNumberZero(value),
    };

    private bool IsNumberZero(int value) => lua_type(L, value) == LUA_TNUMBER && lua_tonumber(L, value) == 0
        && !double.IsNegative(lua_tonumber(L, value));

    private double Number(PbField field, int value) =>
        PbLuaValue.TryGetNumber(L, value, out var number) ? number : throw Mismatch(field, "number", value);

    private ulong Integer(PbField field, int value) =>
        PbLuaValue.TryGetInteger(L, value, out var bits) ? bits : throw Mismatch(field, "integer", value);

    private bool Boolean(PbField field, int value) => lua_type(L, value) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, value) != 0,
        LUA_TNUMBER => lua_tonumber(L, value) != 0,
        _ => throw Mismatch(field, "boolean", value),
    };

    private int EnumNumber(PbField field, int value)
    {
        if (lua_type(L, value) == LUA_TNUMBER) return (int)Integer(field, value);
        if (lua_type(L, value) != LUA_TSTRING) throw Mismatch(field, "enum name or number", value);
        var name = lua_tobytes(L, value);
        if (field.ResolveType(_db) is { } enumType && enumType.TryGetValue(name, out var number)) return number;
        if (PbLuaValue.TryParseInteger(name, out var bits)) return (int)bits;
        throw new PbException($"unknown enum value '{lua_tostring(L, value)}' at field '{field.Name}' ({field.TypeName})");
    }

    private PbException Mismatch(PbField field, string expected, int value)
    {
        var shown = lua_type(L, value) is LUA_TNUMBER or LUA_TSTRING
            ? $"{TypeName(value)} '{lua_tostring(L, value)}'" : TypeName(value);
        return new PbException($"{expected} expected at field '{field.Name}', got {shown}");
    }

    private string TypeName(int index) => LuaNative.TypeName(L, index);
}
