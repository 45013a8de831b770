using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Decodes wire bytes into Lua tables. Decoding is lenient: unknown fields and fields of the wrong wire type are
/// skipped, and truncated or malformed data ends the message at the last whole field, so any input gives a table.
/// Only a failing decode hook throws (<see cref="PbException"/>).
/// </summary>
internal sealed unsafe class PbDecoder(nint L, PbContext context)
{
    // Deeper messages are left empty rather than risk the native stack.
    private const int MaxDepth = 100;

    private readonly PbDatabase _db = context.Db;
    private readonly PbOptions _options = context.Options;
    private List<PbType>? _defaultChain;
    private int _depth;

    /// <summary>Decodes data into the table on top of the stack, then applies defaults, metatable and hook; the
    /// result (the table, or what the hook returned) replaces it on top.</summary>
    public void DecodeMessage(PbType type, ReadOnlySpan<byte> data)
    {
        var table = lua_gettop(L);
        _depth++;
        if (_depth <= MaxDepth && lua_checkstack(L, 12) != 0) ReadFields(type, data, table);
        Finish(type, table);
        _depth--;
    }

    private void ReadFields(PbType type, ReadOnlySpan<byte> data, int table)
    {
        var reader = new PbReader(data);
        while (reader.TryReadVarint(out var tag))
        {
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            if (number is 0 or > int.MaxValue) return;
            var field = type.FieldByNumber((int)number);
            if (field == null)
            {
                if (!reader.TrySkip(wire, (int)number)) return;
                continue;
            }
            var fieldType = field.Type(_db);
            if (fieldType == FieldType.Group)
            {
                // Groups are a retired encoding: read past them like unknown fields.
                if (!reader.TrySkip(wire, (int)number)) return;
                continue;
            }
            if (field.IsRepeated)
            {
                if (!ReadRepeated(field, fieldType, wire, ref reader, table)) return;
                continue;
            }
            if (wire != PbScalar.WireType(fieldType))
            {
                if (!reader.TrySkip(wire, (int)number)) return;
                continue;
            }
            if (fieldType == FieldType.Message)
            {
                if (!reader.TryReadLengthDelimited(out var body)) return;
                if (field.ResolveType(_db) is not { } target) continue;
                PushKey(field);
                // A message seen again merges into the earlier one.
                lua_pushvalue(L, -1);
                lua_rawget(L, table);
                if (!lua_istable(L, -1))
                {
                    lua_pop(L, 1);
                    NewMessageTable(target);
                }
                DecodeMessage(target, body);
                lua_rawset(L, table);
                continue;
            }
            PushKey(field);
            if (!TryPushScalar(field, fieldType, ref reader))
            {
                lua_pop(L, 1);
                return;
            }
            lua_rawset(L, table);
        }
    }

    // False when the data is broken and the message ends here.
    private bool ReadRepeated(PbField field, FieldType fieldType, int wire, ref PbReader reader, int table)
    {
        var target = field.ResolveType(_db);
        if (fieldType == FieldType.Message && target?.Kind == PbKind.Map)
        {
            if (wire != PbScalar.WireBytes) return reader.TrySkip(wire, field.Number);
            if (!reader.TryReadLengthDelimited(out var entry)) return false;
            PushContainer(field, table);
            ReadMapEntry(target, entry, lua_gettop(L));
            lua_pop(L, 1);
            return true;
        }
        if (wire == PbScalar.WireBytes && PbScalar.IsPackable(fieldType))
        {
            if (!reader.TryReadLengthDelimited(out var packed)) return false;
            var inner = new PbReader(packed);
            while (!inner.End && TryPushScalar(field, fieldType, ref inner)) Append(field, table);
            return true;
        }
        if (wire != PbScalar.WireType(fieldType)) return reader.TrySkip(wire, field.Number);
        if (fieldType == FieldType.Message)
        {
            if (!reader.TryReadLengthDelimited(out var body)) return false;
            if (target == null) return true;
            PushContainer(field, table);
            var list = lua_gettop(L);
            NewMessageTable(target);
            DecodeMessage(target, body);
            lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
            lua_pop(L, 1);
            return true;
        }
        if (!TryPushScalar(field, fieldType, ref reader)) return false;
        Append(field, table);
        return true;
    }

    // Pops the value on top onto the field's list, made on the first value so that a broken record leaves no {}.
    private void Append(PbField field, int table)
    {
        var value = lua_gettop(L);
        PushContainer(field, table);
        lua_pushvalue(L, value);
        lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
        lua_settop(L, value - 1);
    }

    private void ReadMapEntry(PbType entry, ReadOnlySpan<byte> data, int map)
    {
        if (entry.FieldByNumber(1) is not { } keyField || entry.FieldByNumber(2) is not { } valueField) return;
        var keyType = keyField.Type(_db);
        var valueType = valueField.Type(_db);
        var key = lua_gettop(L) + 1;
        var value = key + 1;
        lua_pushnil(L);
        lua_pushnil(L);
        var reader = new PbReader(data);
        while (reader.TryReadVarint(out var tag))
        {
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            var type = number == 1 ? keyType : valueType;
            if (field == null || wire != PbScalar.WireType(type))
            {
                if (!reader.TrySkip(wire, (int)number)) break;
                continue;
            }
            if (type == FieldType.Message)
            {
                if (!reader.TryReadLengthDelimited(out var body)) break;
                if (field.ResolveType(_db) is not { } target) continue;
                lua_newtable(L);
                DecodeMessage(target, body);
            }
            else if (!TryPushScalar(field, type, ref reader))
            {
                break;
            }

            lua_replace(L, number == 1 ? key : value);
        }
        if (lua_isnil(L, key))
        {
            PbDefaults.Push(L, keyField, _db, _options);
            lua_replace(L, key);
        }
        if (lua_isnil(L, value))
        {
            if (valueType == FieldType.Message && valueField.ResolveType(_db) is { } target)
            {
                lua_newtable(L);
                DecodeMessage(target, default);
            }
            else
            {
                PbDefaults.Push(L, valueField, _db, _options);
            }

            lua_replace(L, value);
        }
        // A NaN key (possible only with a hand-made float-keyed map) would make rawset raise.
        if (lua_type(L, key) == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, key))) lua_pop(L, 2);
        else lua_rawset(L, map);
    }

    private bool TryPushScalar(PbField field, FieldType type, ref PbReader reader)
    {
        switch (type)
        {
            case FieldType.Double:
                if (!reader.TryReadFixed64(out var d)) return false;
                lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)d));
                return true;
            case FieldType.Float:
                if (!reader.TryReadFixed32(out var f)) return false;
                lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)f));
                return true;
            case FieldType.Fixed32 or FieldType.Sfixed32:
                if (!reader.TryReadFixed32(out var fixed32)) return false;
                lua_pushnumber(L, type == FieldType.Fixed32 ? fixed32 : (int)fixed32);
                return true;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                if (!reader.TryReadFixed64(out var fixed64)) return false;
                PbLuaValue.PushInteger(L, fixed64, type == FieldType.Fixed64, _options.Int64Mode);
                return true;
            case FieldType.String or FieldType.Bytes:
                if (!reader.TryReadLengthDelimited(out var bytes)) return false;
                lua_pushbytes(L, bytes);
                return true;
        }
        if (!reader.TryReadVarint(out var v)) return false;
        switch (type)
        {
            case FieldType.Int32: lua_pushnumber(L, (int)v); break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)v); break;
            case FieldType.Sint32: lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
            case FieldType.Int64: PbLuaValue.PushInteger(L, v, false, _options.Int64Mode); break;
            case FieldType.Uint64: PbLuaValue.PushInteger(L, v, true, _options.Int64Mode); break;
            case FieldType.Sint64: PbLuaValue.PushInteger(L, (v >> 1) ^ (0 - (v & 1)), false, _options.Int64Mode); break;
            case FieldType.Bool: lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case FieldType.Enum:
                var number = (int)v;
                var name = _options.EnumAsValue ? null : field.ResolveType(_db)?.ValueNameUtf8(number);
                if (name == null) lua_pushnumber(L, number);
                else lua_pushbytes(L, name);
                break;
            default: return false;
        }
        return true;
    }

    private void Finish(PbType type, int table)
    {
        if (_options.DefaultsMode == PbDefaultsMode.Always || (_options.DefaultsMode == PbDefaultsMode.Proto3 && type.IsProto3))
            FillDefaults(type, table);
        if (_options.UseDefaultMetatable)
        {
            PbTypeTables.PushMetatable(L, context, type);
            lua_setmetatable(L, table);
        }
        if (!_options.EnableHooks || !context.State.HookedTypes.Contains(type.FullName)) return;
        context.State.PushEntry(L, "hooks", type.FullName);
        lua_pushvalue(L, table);
        lua_pushstring(L, type.FullName.AsSpan());
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "decode hook failed");
        if (lua_isnil(L, -1)) lua_pop(L, 1);
        else lua_replace(L, table);
    }

    private void FillDefaults(PbType type, int table)
    {
        foreach (var field in type.Fields)
        {
            PushKey(field);
            lua_rawget(L, table);
            var present = !lua_isnil(L, -1);
            lua_pop(L, 1);
            if (present) continue;
            var fieldType = field.Type(_db);
            if (field.IsRepeated)
            {
                if (!_options.DecodeDefaultArray) continue;
                PushKey(field);
                lua_newtable(L);
            }
            else if (fieldType is FieldType.Message or FieldType.Group)
            {
                if (!_options.DecodeDefaultMessage || field.OneofName != null) continue;
                // A type that contains itself gets its default message once, not forever.
                _defaultChain ??= [];
                if (field.ResolveType(_db) is not { } target || _defaultChain.Contains(target)) continue;
                PushKey(field);
                lua_newtable(L);
                _defaultChain.Add(target);
                DecodeMessage(target, default);
                _defaultChain.RemoveAt(_defaultChain.Count - 1);
            }
            else
            {
                // proto3 "optional" fields keep their presence: unset stays nil.
                if (field.OneofName != null || (type.IsProto3 && field.HasPresence)) continue;
                PushKey(field);
                PbDefaults.Push(L, field, _db, _options);
            }
            lua_rawset(L, table);
        }
    }

    // Sized for a few fields, so that small messages fill their table without rehashing.
    private void NewMessageTable(PbType type) => lua_createtable(L, 0, Math.Min(type.Fields.Count, 8));

    private void PushContainer(PbField field, int table)
    {
        PushKey(field);
        lua_rawget(L, table);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        lua_newtable(L);
        PushKey(field);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private void PushKey(PbField field)
    {
        fixed (byte* name = field.NameBytes) lua_pushlstring(L, name, (nuint)field.NameBytes.Length);
    }
}
