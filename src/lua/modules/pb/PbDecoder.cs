using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Decodes wire bytes into Lua tables. Known fields are read strictly: a wrong wire type or a value cut short throws
/// <see cref="PbException"/> with the 1-based offset in the whole input. Unknown fields (number 0 among them) are
/// skipped by their wire type, or passed over by their tag alone when they cannot be (wire types 4, 6 and 7, a group
/// without its end, a value cut short); a tag that is cut short ends the message quietly. Offsets below are absolute
/// positions in the input.
/// </summary>
internal sealed unsafe class PbDecoder(nint L, PbContext context)
{
    // Deeper messages are left empty rather than risk the native stack.
    private const int MaxDepth = 100;

    private readonly PbDatabase _db = context.Db;
    private readonly PbOptions _options = context.Options;
    private readonly PbState _state = context.State;
    private readonly bool _hooks = context.Options.EnableHooks && context.State.HookedTypes.Count > 0;
    // The key table of the Lua state, pushed when the decoder is made.
    private readonly int _keys = context.PushKeys(L);
    private List<PbType>? _defaultChain;
    private int _depth;

    /// <summary>Decodes data[start..end) into the table on top of the stack. A table decode made itself (created)
    /// gets defaults and a metatable by the options; runHook runs the type's decode hook, whose non-nil result
    /// replaces the table on top.</summary>
    public void DecodeMessage(PbType type, ReadOnlySpan<byte> data, int start, bool created, bool runHook)
    {
        var table = lua_gettop(L);
        _depth++;
        // A level uses at most 16 slots; room for four levels is made every fourth level.
        if (_depth <= MaxDepth && ((_depth & 3) != 1 || lua_checkstack(L, 64) != 0)) ReadFields(type, data, start, table);
        if (created) ApplyDefaults(type, table);
        _depth--;
        if (runHook) RunHook(type.FullName, table);
    }

    private void ReadFields(PbType type, ReadOnlySpan<byte> data, int start, int table)
    {
        var reader = new PbReader(data) { Position = start };
        while (!reader.End)
        {
            if (context.Memory->Failed != 0) return;
            // A tag is a varint of up to ten bytes, of which the low 32 bits count.
            if (!reader.TryReadVarint(out var read)) return;
            var tag = (uint)read;
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            var field = type.FieldByNumber(number);
            if (field == null)
            {
                // Number 0 is unknown like any other; a value that cannot be skipped is passed over by its tag alone.
                var afterTag = reader.Position;
                if (!reader.TrySkip(wire, number)) reader.Position = afterTag;
                continue;
            }
            ReadField(field, wire, data, ref reader, table);
        }
    }

    private void ReadField(PbField field, int wire, ReadOnlySpan<byte> data, ref PbReader reader, int table)
    {
        var fieldType = field.Type(_db);
        if (field.HasNoType)
        {
            if (wire > PbScalar.WireFixed32) throw new PbException("unknown type <unknown> (0)");
            throw Mismatch(field, "", reader.Position, -1, wire);
        }
        var expected = PbScalar.WireType(fieldType);
        if (field.IsMap(_db))
        {
            if (wire != PbScalar.WireBytes) throw Mismatch(field, "repeated ", reader.Position, expected, wire);
            var (entryStart, entryEnd) = ReadLength(ref reader);
            PushContainer(field, table, PbState.MapMeta, _state.MapMetaActive);
            ReadMapEntry(field.ResolveType(_db)!, data[..entryEnd], entryStart, lua_gettop(L));
            lua_pop(L, 1);
            return;
        }
        if (field.IsRepeated)
        {
            if (wire == PbScalar.WireBytes && PbScalar.IsPackable(fieldType))
            {
                var (packedStart, packedEnd) = ReadLength(ref reader);
                var inner = new PbReader(data[..packedEnd]) { Position = packedStart };
                PushContainer(field, table, PbState.ArrayMeta, _state.ArrayMetaActive);
                var list = lua_gettop(L);
                var count = (int)lua_objlen(L, list);
                while (!inner.End)
                {
                    if (context.Memory->Failed != 0) break;
                    PushScalar(field, fieldType, ref inner);
                    lua_rawseti(L, list, ++count);
                }
                lua_pop(L, 1);
                return;
            }
            if (wire != expected)
                throw Mismatch(field, field.IsPacked(_db) ? "packed " : "repeated ", reader.Position, expected, wire);
            if (fieldType == FieldType.Group)
            {
                reader.TrySkip(wire, field.Number);
                return;
            }
            if (fieldType == FieldType.Message)
            {
                var (bodyStart, bodyEnd) = ReadLength(ref reader);
                if (field.ResolveType(_db) is not { } target) return;
                PushContainer(field, table, PbState.ArrayMeta, _state.ArrayMetaActive);
                var list = lua_gettop(L);
                NewMessageTable(target);
                DecodeMessage(target, data[..bodyEnd], bodyStart, true, _hooks);
                lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                lua_pop(L, 1);
                return;
            }
            PushContainer(field, table, PbState.ArrayMeta, _state.ArrayMetaActive);
            PushScalar(field, fieldType, ref reader);
            lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            lua_pop(L, 1);
            return;
        }
        if (wire != expected) throw Mismatch(field, "", reader.Position, expected, wire);
        if (fieldType == FieldType.Group)
        {
            reader.TrySkip(wire, field.Number);
            return;
        }
        if (fieldType == FieldType.Message)
        {
            var (bodyStart, bodyEnd) = ReadLength(ref reader);
            // A field whose type pb.clear dropped is read past and left out.
            if (field.ResolveType(_db) is not { } target) return;
            PushKey(field.Key);
            // A message seen again merges into the earlier one.
            lua_pushvalue(L, -1);
            lua_rawget(L, table);
            var created = !lua_istable(L, -1);
            if (created)
            {
                lua_pop(L, 1);
                NewMessageTable(target);
            }
            DecodeMessage(target, data[..bodyEnd], bodyStart, created, _hooks);
            lua_rawset(L, table);
        }
        else
        {
            PushKey(field.Key);
            PushScalar(field, fieldType, ref reader);
            lua_rawset(L, table);
        }
        if (field.OneofKey is { } oneof)
        {
            oneof.Push(L, _keys);
            field.Key.Push(L, _keys);
            lua_rawset(L, table);
        }
    }

    // Reads a length and checks the bytes are there; returns the record's absolute range.
    private static (int Start, int End) ReadLength(ref PbReader reader)
    {
        var at = reader.Position;
        if (!reader.TryReadVarint(out var length)) throw new PbException($"invalid bytes length: 0 (at offset {at + 1})");
        if (length > (ulong)(reader.Length - reader.Position))
            throw new PbException($"unfinished bytes (len {length} at offset {reader.Position + 1})");
        var start = reader.Position;
        reader.Position += (int)length;
        return (start, start + (int)length);
    }

    private PbException Mismatch(PbField field, string prefix, int offset, int expected, int wire) =>
        new($"type mismatch for {prefix}field '{field.Name}' at offset {offset + 1}, {PbScalar.WireName(expected)} " +
            $"expected for type {PbScalar.Name(field.Type(_db))}, got {PbScalar.WireName(wire)}");

    private void ReadMapEntry(PbType entry, ReadOnlySpan<byte> data, int start, int map)
    {
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        var key = lua_gettop(L) + 1;
        var value = key + 1;
        lua_pushnil(L);
        lua_pushnil(L);
        var reader = new PbReader(data) { Position = start };
        while (!reader.End && reader.TryReadVarint(out var tag))
        {
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            // Other tags are passed over without skipping what follows them.
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field == null) continue;
            var type = field.Type(_db);
            if (wire != PbScalar.WireType(type)) throw Mismatch(field, "", reader.Position, PbScalar.WireType(type), wire);
            if (type == FieldType.Message)
            {
                var (bodyStart, bodyEnd) = ReadLength(ref reader);
                if (field.ResolveType(_db) is not { } target) continue;
                NewMessageTable(target);
                DecodeMessage(target, data[..bodyEnd], bodyStart, true, _hooks);
            }
            else
            {
                PushScalar(field, type, ref reader);
            }
            lua_replace(L, number == 1 ? key : value);
        }
        if (lua_isnil(L, key))
        {
            if (keyField == null || !PbDefaults.TryPush(L, keyField, true, _db, _options)) lua_pushstring(L, "");
            lua_replace(L, key);
        }
        if (lua_isnil(L, value)) PushMissingValue(valueField, value);
        // A NaN key (possible only with a hand-made float-keyed map) would make rawset raise.
        if (lua_type(L, key) == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, key))) lua_settop(L, key - 1);
        else lua_rawset(L, map);
    }

    private void PushMissingValue(PbField? valueField, int value)
    {
        if (valueField?.Type(_db) == FieldType.Message && valueField.ResolveType(_db) is { } target)
        {
            NewMessageTable(target);
            DecodeMessage(target, default, 0, true, _hooks);
        }
        else if (valueField == null || !PbDefaults.TryPush(L, valueField, true, _db, _options))
        {
            lua_pushnumber(L, 0);
        }
        lua_replace(L, value);
    }

    private void PushScalar(PbField field, FieldType type, ref PbReader reader)
    {
        var at = reader.Position;
        switch (type)
        {
            case FieldType.Double:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)Fixed64(ref reader, at)));
                return;
            case FieldType.Float:
                lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)Fixed32(ref reader, at)));
                return;
            case FieldType.Fixed32:
                lua_pushnumber(L, Fixed32(ref reader, at));
                return;
            case FieldType.Sfixed32:
                lua_pushnumber(L, (int)Fixed32(ref reader, at));
                return;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                PbInteger.Push(L, Fixed64(ref reader, at), type == FieldType.Fixed64, _options.Int64Mode);
                return;
            case FieldType.String or FieldType.Bytes:
                var (start, end) = ReadLength(ref reader);
                if (!PbMemoryGuard.CanAllocate(L, (nuint)(end - start))) throw new PbException("not enough memory");
                lua_pushbytes(L, reader.Slice(start, end));
                return;
        }
        if (!reader.TryReadVarint(out var v)) throw new PbException($"invalid varint value at offset {at + 1}");
        switch (type)
        {
            case FieldType.Int32: lua_pushnumber(L, (int)v); break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)v); break;
            case FieldType.Sint32: lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
            case FieldType.Int64: PbInteger.Push(L, v, false, _options.Int64Mode); break;
            case FieldType.Uint64: PbInteger.Push(L, v, true, _options.Int64Mode); break;
            case FieldType.Sint64: PbInteger.Push(L, (v >> 1) ^ (0 - (v & 1)), false, _options.Int64Mode); break;
            case FieldType.Bool: lua_pushboolean(L, v != 0 ? 1 : 0); break;
            default: PushEnum(field, v); break;
        }
    }

    // A known value gives its name (its number under enum_as_value); any other the raw varint as unsigned 64-bit.
    private void PushEnum(PbField field, ulong v)
    {
        var enumType = field.ResolveType(_db);
        var name = _options.EnumAsValue ? null : enumType?.ValueKey((int)v);
        if (name != null) name.Push(L, _keys);
        else PbInteger.Push(L, v, true, _options.Int64Mode);
        if (_hooks && enumType != null) RunHook(enumType.FullName, lua_gettop(L));
    }

    private static uint Fixed32(ref PbReader reader, int at) =>
        reader.TryReadFixed32(out var value) ? value : throw new PbException($"invalid fixed32 value at offset {at + 1}");

    private static ulong Fixed64(ref PbReader reader, int at) =>
        reader.TryReadFixed64(out var value) ? value : throw new PbException($"invalid fixed64 value at offset {at + 1}");

    private void RunHook(string typeName, int index)
    {
        if (!_hooks || !_state.HookedTypes.Contains(typeName)) return;
        _state.PushEntry(L, "hooks", typeName);
        lua_pushvalue(L, index);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "decode hook failed");
        if (lua_isnil(L, -1)) lua_pop(L, 1);
        else lua_replace(L, index);
    }

    /// <summary>Fills the absent fields of a table decode created, by the defaults mode of its type.</summary>
    public void ApplyDefaults(PbType type, int table)
    {
        var mode = _options.ModeFor(type);
        var containers = mode != PbDefaultsMode.None || _options.DecodeDefaultArray || _options.DecodeDefaultMessage;
        if (mode == PbDefaultsMode.Meta)
        {
            PbTypeTables.PushDefaults(L, context, type);
            lua_setmetatable(L, table);
        }
        if (!containers && mode != PbDefaultsMode.Copy) return;
        foreach (var field in type.Fields)
        {
            var fieldType = field.Type(_db);
            var isMessage = fieldType is FieldType.Message or FieldType.Group;
            if (field.IsRepeated)
            {
                if (!(type.IsProto3 || _options.DecodeDefaultArray) || !Absent(field, table)) continue;
                PushKey(field.Key);
                lua_newtable(L);
                if (field.IsMap(_db) ? _state.MapMetaActive : _state.ArrayMetaActive)
                    PbTypeTables.SetPseudoMetatable(L, context, field.IsMap(_db) ? PbState.MapMeta : PbState.ArrayMeta, lua_gettop(L));
            }
            else if (isMessage)
            {
                if (!_options.DecodeDefaultMessage || field.OneofName != null || !Absent(field, table)) continue;
                // A type that contains itself gets its default message once, not forever.
                _defaultChain ??= [];
                if (field.ResolveType(_db) is not { } target || _defaultChain.Contains(target)) continue;
                PushKey(field.Key);
                NewMessageTable(target);
                _defaultChain.Add(target);
                DecodeMessage(target, default, 0, true, false);
                _defaultChain.RemoveAt(_defaultChain.Count - 1);
            }
            else
            {
                if (mode != PbDefaultsMode.Copy || field.OneofName != null || !Absent(field, table)) continue;
                PushKey(field.Key);
                if (!PbDefaults.TryPush(L, field, type.IsProto3, _db, _options))
                {
                    lua_pop(L, 1);
                    continue;
                }
            }
            lua_rawset(L, table);
        }
    }

    private bool Absent(PbField field, int table)
    {
        PushKey(field.Key);
        lua_rawget(L, table);
        var absent = lua_isnil(L, -1);
        lua_pop(L, 1);
        return absent;
    }

    // Sized for a few fields, so that small messages fill their table without rehashing.
    public void NewMessageTable(PbType type) => lua_createtable(L, 0, Math.Min(type.Fields.Count, 8));

    private void PushContainer(PbField field, int table, string pseudo, bool pseudoActive)
    {
        PushKey(field.Key);
        lua_rawget(L, table);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        lua_newtable(L);
        if (pseudoActive) PbTypeTables.SetPseudoMetatable(L, context, pseudo, lua_gettop(L));
        PushKey(field.Key);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private void PushKey(PbKey key) => key.Push(L, _keys);
}
