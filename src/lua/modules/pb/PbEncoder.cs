using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Encodes a Lua table as a message of a loaded type. Fields are read with rawget by name and written in
/// field-number order; keys that are no field are ignored. A bad value throws <see cref="PbException"/> as an
/// error of argument 2 naming the field. Fields whose message or enum type pb.clear dropped are left out.
/// </summary>
internal sealed unsafe class PbEncoder(nint L, PbContext context, PbWriter writer)
{
    // Deeper nesting is taken for a table that contains itself.
    private const int MaxDepth = 100;
    private const int ValueArgument = 2;

    private readonly PbDatabase _db = context.Db;
    private readonly PbOptions _options = context.Options;
    private readonly PbState _state = context.State;
    private readonly bool _hooks = context.Options.EnableEncodeHooks && context.State.EncodeHookedTypes.Count > 0;
    // The key table of the Lua state, pushed when the encoder is made.
    private readonly int _keys = context.PushKeys(L);
    private int _depth;

    /// <summary>Encodes the table at index (pb.encode runs the type's encode hook on it first).</summary>
    public void EncodeTop(PbType type, int index, bool runHook)
    {
        var value = runHook ? ApplyHook(type, index) : index;
        if (!lua_istable(L, value)) throw PbArgs.Error(ValueArgument, $"table expected, got {PbArgs.TypeName(L, value)}");
        EncodeFields(type, value);
        if (value != index) lua_pop(L, 1);
    }

    /// <summary>Encodes one field's value at index, as pb.pack does for each argument.</summary>
    public void EncodeField(PbType owner, PbField field, int value)
    {
        if (field.RefersToMissingType(_db)) return;
        var type = field.Type(_db);
        if (!field.IsRepeated)
        {
            EncodeSingle(field, type, value, !field.HasPresence && !_options.EncodeDefaultValues);
            return;
        }
        if (!lua_istable(L, value)) throw TableExpected(field, value);
        if (field.IsMap(_db))
        {
            EncodeMap(field, field.ResolveType(_db)!, value);
            return;
        }
        if (field.IsPacked(_db))
        {
            EncodePacked(owner, field, type, value);
            return;
        }
        for (var i = 1; ; i++)
        {
            lua_rawgeti(L, value, i);
            if (lua_isnil(L, -1)) break;
            EncodeSingle(field, type, lua_gettop(L), false);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
    }

    private void EncodeFields(PbType type, int table)
    {
        if (++_depth > MaxDepth) throw new PbException($"message '{type.FullName}' nested too deep (does a table contain itself?)");
        if (lua_checkstack(L, 16) == 0) throw new PbException("stack overflow while encoding");
        var fields = type.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            field.Key.Push(L, _keys);
            lua_rawget(L, table);
            if (!lua_isnil(L, -1)) EncodeField(type, field, lua_gettop(L));
            lua_pop(L, 1);
        }
        _depth--;
    }

    // An empty packed list is written as an empty record in proto2, and in proto3 only with encode_default_values.
    private void EncodePacked(PbType owner, PbField field, FieldType type, int list)
    {
        lua_rawgeti(L, list, 1);
        var empty = lua_isnil(L, -1);
        lua_pop(L, 1);
        if (empty && owner.IsProto3 && !_options.EncodeDefaultValues) return;
        writer.WriteTag(field.Number, PbScalar.WireBytes);
        var mark = writer.BeginLength();
        for (var i = 1; ; i++)
        {
            lua_rawgeti(L, list, i);
            if (lua_isnil(L, -1)) break;
            WriteScalar(field, type, lua_gettop(L), false, false);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        writer.EndLength(mark);
    }

    // Map entries leave out a key and a value that are zero or empty, whatever the syntax and options.
    private void EncodeMap(PbField field, PbType entry, int map)
    {
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        lua_pushnil(L);
        var key = lua_gettop(L);
        while (lua_next(L, map) != 0)
        {
            writer.WriteTag(field.Number, PbScalar.WireBytes);
            var mark = writer.BeginLength();
            if (keyField != null) EncodeSingle(keyField, keyField.Type(_db), key, true);
            if (valueField != null) EncodeSingle(valueField, valueField.Type(_db), key + 1, true);
            writer.EndLength(mark);
            lua_settop(L, key);
            // lua_next raises on a key that left the table (a hook may remove it): stop with an error instead.
            lua_pushvalue(L, key);
            lua_rawget(L, map);
            var present = !lua_isnil(L, -1);
            lua_pop(L, 1);
            if (!present) throw new PbException("invalid key to 'next'");
        }
    }

    private void EncodeSingle(PbField field, FieldType type, int value, bool skipZero)
    {
        switch (type)
        {
            case FieldType.Message:
                EncodeMessageField(field, value, skipZero);
                return;
            case FieldType.Group:
                throw new PbException($"group field '{field.Name}' cannot be encoded");
            case 0:
                throw new PbException("unknown type <unknown> (0)");
            default:
                WriteScalar(field, type, value, skipZero, true);
                return;
        }
    }

    // dropEmpty: a map entry's message value that encodes to nothing is left out.
    private void EncodeMessageField(PbField field, int value, bool dropEmpty)
    {
        if (field.ResolveType(_db) is not { } target) return;
        var table = ApplyHook(target, value);
        if (!lua_istable(L, table)) throw TableExpected(field, table);
        var start = writer.Length;
        writer.WriteTag(field.Number, PbScalar.WireBytes);
        var mark = writer.BeginLength();
        EncodeFields(target, table);
        if (dropEmpty && writer.Length == mark) writer.Truncate(start);
        else writer.EndLength(mark);
        if (table != value) lua_pop(L, 1);
    }

    private void WriteScalar(PbField field, FieldType type, int value, bool skipZero, bool tagged)
    {
        if (type is FieldType.String or FieldType.Bytes)
        {
            if (!PbArgs.TryData(L, value, out var bytes))
                throw PbArgs.Error(ValueArgument, $"string expected for field '{field.Name}', got {PbArgs.TypeName(L, value)}");
            if (skipZero && bytes.Length == 0) return;
            if (tagged) writer.WriteTag(field.Number, PbScalar.WireBytes);
            writer.WriteLengthDelimited(bytes);
            return;
        }
        // proto3 leaves out a zero, judged on the Lua value before it is narrowed to the field's type: 2^32 on an
        // int32 field is written (as 0), and -0.0 is written on a floating field but not on an integer one.
        ulong bits;
        bool zero;
        switch (type)
        {
            case FieldType.Bool:
                bits = lua_toboolean(L, value) != 0 ? 1UL : 0UL;
                zero = bits == 0;
                break;
            case FieldType.Double:
                bits = (ulong)BitConverter.DoubleToInt64Bits(Real(field, value));
                zero = bits == 0;
                break;
            case FieldType.Float:
                var real = Real(field, value);
                bits = (uint)BitConverter.SingleToInt32Bits((float)real);
                zero = BitConverter.DoubleToInt64Bits(real) == 0;
                break;
            case FieldType.Enum:
                bits = EnumBits(field, value);
                zero = bits == 0;
                break;
            default:
                var integer = Integer(field, value);
                zero = integer == 0;
                bits = type switch
                {
                    FieldType.Int32 => (ulong)(long)(int)integer,
                    FieldType.Uint32 or FieldType.Fixed32 or FieldType.Sfixed32 => (uint)integer,
                    FieldType.Sint32 => ZigZag32((int)integer),
                    FieldType.Sint64 => ZigZag64((long)integer),
                    _ => integer,
                };
                break;
        }
        if (skipZero && zero) return;
        var wire = PbScalar.WireType(type);
        if (tagged) writer.WriteTag(field.Number, wire);
        if (wire == PbScalar.WireFixed32) writer.WriteFixed32((uint)bits);
        else if (wire == PbScalar.WireFixed64) writer.WriteFixed64(bits);
        else writer.WriteVarint(bits);
    }

    public static ulong ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    private double Real(PbField field, int value) =>
        PbInteger.TryReadNumber(L, value, out var number) ? number : throw NumberExpected(field, value);

    private ulong Integer(PbField field, int value) => PbInteger.TryRead(L, value, out var bits) switch
    {
        PbInteger.Outcome.Ok => bits,
        PbInteger.Outcome.OutOfRange => throw new PbException(PbInteger.NoIntegerText),
        _ => throw NumberExpected(field, value),
    };

    // A number by the integer rules, a value name, or a string in an integer form; after the enum's encode hook.
    private ulong EnumBits(PbField field, int value)
    {
        var enumType = field.ResolveType(_db);
        var index = enumType == null ? value : ApplyHook(enumType, value);
        try
        {
            switch (lua_type(L, index))
            {
                case LUA_TNUMBER:
                    return Integer(field, index);
                case LUA_TSTRING:
                    if (enumType != null && enumType.TryGetValue(lua_tobytes(L, index), out var number)) return (ulong)(long)number;
                    var outcome = PbInteger.TryRead(L, index, out var bits);
                    if (outcome == PbInteger.Outcome.Ok) return bits;
                    if (outcome == PbInteger.Outcome.OutOfRange) throw new PbException(PbInteger.NoIntegerText);
                    throw PbArgs.Error(ValueArgument, $"can not encode unknown enum '{lua_tostring(L, index)}' at field '{field.Name}'");
                default:
                    throw PbArgs.Error(ValueArgument, $"number/string expected at enum field '{field.Name}', got {PbArgs.TypeName(L, index)}");
            }
        }
        finally
        {
            if (index != value) lua_pop(L, 1);
        }
    }

    // Runs the type's encode hook on the value at index; a non-nil result is pushed and its index returned.
    private int ApplyHook(PbType type, int index)
    {
        if (!_hooks || !_state.EncodeHookedTypes.Contains(type.FullName)) return index;
        _state.PushEntry(L, "enchooks", type.FullName);
        lua_pushvalue(L, index);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "encode hook failed");
        if (!lua_isnil(L, -1)) return lua_gettop(L);
        lua_pop(L, 1);
        return index;
    }

    private PbException NumberExpected(PbField field, int value) =>
        PbArgs.Error(ValueArgument, $"number/'#number' expected for field '{field.Name}', got {PbArgs.TypeName(L, value)}");

    private PbException TableExpected(PbField field, int value) =>
        PbArgs.Error(ValueArgument, $"table expected at field '{field.Name}', got {PbArgs.TypeName(L, value)}");

}
