/*
 * Checks how decoding fills in absent fields, what pb.defaults caches, how pb.pack and pb.unpack
 * map plain values to fields, and when hooks run. Each table holds Lua snippets with the text they
 * must give; the theories run them with _lua.Row and compare the result with ModuleScript.Expected
 * of that text. Rows that need options or hooks set them first inside the snippet, since both must
 * be in place before the call under test.
 */
namespace Corvane.Lua.Tests.pb;

/// <summary>Defaults when decoding, pb.defaults, the typed pb.pack / pb.unpack, and hooks.</summary>
public sealed class PbDefaultsHookTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each row, so hooks, options and cached default tables set by a
    /// snippet do not reach the next one.
    /// </summary>
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lua source for the table that an empty TestDefault decodes to, pasted into a row below. It
    /// has no entry for nest, because message fields are left out unless decode_default_message is
    /// on.
    /// </summary>
    private const string Proto3Defaults =
        "{ foo = 0, defaulted_int = 0, defaulted_bool = false, defaulted_str = '', defaulted_num = 0, color = 'Red', bool1 = false, bool2 = false, array = {} }";

    /// <summary>
    /// Escapes in the data are decimal: '\82\0' is a tag of 10 * 8 + 2, field 10 with a length,
    /// followed by an empty message, so nest is present and gets its own defaults. With the default
    /// metatable, absent scalars are only read through it, so defaulted_str still gives ''.
    /// pb.defaults keeps its table until told otherwise: turning on enum_as_value leaves the same
    /// table in place, and only passing nil drops it, after which the next call builds one with
    /// color 0. Passing a second argument returns the previous table.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        // auto (the default mode): proto3 tables get every scalar default and {} for repeated fields, no messages
        { $"same(pb.decode('TestDefault', ''), {Proto3Defaults})", "true" },
        { "pb.option 'decode_default_message' return pb.decode('TestDefault', '').nest.value", "0" },
        { "pb.option 'decode_default_message' return same(pb.decode('TestNest3', ''), { nest = { nest = { nest = {} } } })", "true" },
        { "same(pb.decode('TestNest3', '\\10\\2\\10\\0'), { nest = { nest = {} } }), pb.decode('TestDefault', '\\82\\0').nest.value", "true 0" },
        // proto2 in auto mode: nothing
        { "next(pb.decode('TestDefault2', ''))", "nil" },
        { "same(pb.decode('Maps', ''), { map = {}, packed_map = {}, msg_map = {} })", "true" },
        // meta mode: containers only, the metatable is the default table
        { "pb.option 'use_default_metatable' local t = pb.decode('TestDefault', '') return join(same(t, { array = {} }), getmetatable(t) == pb.defaults 'TestDefault', t.defaulted_str)", "true true " },
        { "pb.option 'no_default_values' pb.option 'decode_default_array' return same(pb.decode('TestDefault', ''), { array = {} })", "true" },
        { "pb.option 'no_default_values' return next(pb.decode('TestDefault', ''))", "nil" },
        // copy mode on proto2: declared defaults only ("0x10" would give 0, no default without one)
        { "pb.option 'use_default_values' pb.option 'enum_as_value' return same(pb.decode('TestDefault2', ''), { defaulted_uint = 666, defaulted_int = 777, defaulted_bool = true, defaulted_str = 'foo', defaulted_num = 0.125, color = 0, bool1 = false })", "true" },
        // pb.defaults: the cached table with __index to itself
        { "pb.option 'enum_as_value' local d = pb.defaults 'TestDefault2' return join(d.__index == d, d.defaulted_uint, d.color, d.foo)", "true 666 0 nil" },
        { "local d = pb.defaults 'TestDefault2' pb.option 'enum_as_value' local same1 = pb.defaults 'TestDefault2' == d pb.defaults('TestDefault2', nil) return join(same1, pb.defaults('TestDefault2').color)", "true 0" },
        { "local mine = {} local old = pb.defaults('TestDefault2', mine) return join(type(old), pb.defaults('TestDefault2') == mine, pb.defaults('TestDefault2', 5) == mine, type(pb.defaults 'TestDefault2'))", "nil true true table" },
        // "*map" and "*array" give decoded maps and repeated fields a metatable while active
        { "local mt = pb.defaults '*map' return join(mt.__index == mt, getmetatable(pb.decode('Maps', '').map) == mt, pb.defaults('*MAP', nil) == mt, getmetatable(pb.decode('Maps', '').map))", "true true true nil" },
        { "local mine = {} local old = pb.defaults('*arr', mine) return join(old, getmetatable(pb.decode('Numbers', '\\80\\1').packs) == mine)", "nil true" },
        { "pb.defaults '*'", "!bad argument #1 to 'defaults' (type not found)" },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void Defaults_ByMode(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    /// <summary>
    /// Number defaults are read as far as they parse: "0x10" stops after the 0, and "2.5e1x" gives
    /// 25. "abc" and the bool "foo" give no default at all, so junk and bool2 must be missing. "-1"
    /// for an unsigned 64-bit field wraps to the largest value, which int64_as_string shows with a
    /// leading #. The default table refers to itself through __index, so that key is removed before
    /// the comparison with a plain table.
    /// </summary>
    [Fact]
    public void Defaults_DeclaredOnlyWhenTheyParse() =>
        // hand-made descriptor: defaults protoc would refuse
        Assert.Equal("true", _lua.Row("""
            local f = function(name, number, type, default) return { name = name, number = number, label = "LABEL_OPTIONAL", type = type, default_value = default } end
            assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { { message_type = { { name = "Odd", field = {
              f("hex", 1, "TYPE_INT32", "0x10"), f("junk", 2, "TYPE_INT32", "abc"), f("bool2", 3, "TYPE_BOOL", "foo"),
              f("big", 4, "TYPE_UINT64", "-1"), f("real", 5, "TYPE_DOUBLE", "2.5e1x"),
            } } } } } })))
            pb.option "int64_as_string"
            local d = pb.defaults "Odd"
            d.__index = nil
            return join(same(d, { hex = 0, big = "#18446744073709551615", real = 25 }))
            """));

    /// <summary>
    /// A nil argument leaves its field out but still takes its place: 'n', 2, nil and a contact
    /// list give fields 1, 2 and 4, with tags 0A, 10 and 22. A buffer as the first value is
    /// appended to and returned, so its old FF stays in front. When unpacking an absent contacts,
    /// map or friends, the result is the default table of the element type, not an empty list.
    /// '\21' is field 2 with the 32-bit wire type (2 * 8 + 5), which does not fit the varint field
    /// age.
    /// </summary>
    public static TheoryData<string, string> TypedPack => new()
    {
        // values take the fields in field-number order: name, age, address, contacts, map, friends
        { "hex(pb.pack('Person', 'n', 2, nil, { { name = 'p' } }))", "0A 01 6E 10 02 22 03 0A 01 70" },
        { "local b = require('pb.buffer').new('\\255') return join(pb.pack('Person', b, 'n') == b, hex(b:result()))", "true FF 0A 01 6E" },
        { "pb.pack('Person', 'n', 'x')", "!bad argument #2 to 'pack' (number/'#number' expected for field 'age', got string)" },
        { "pb.pack('Person', 12)", "!bad argument #2 to 'pack' (string expected for field 'name', got number)" },
        { "pb.unpack('Person', '\\10\\1n\\16\\2')", "n 2  table: table table: table table: table" },
        { "local name, age, address, contacts, map, friends = pb.unpack('Person', '') return join(name, age, address, same(contacts, { name = '', phonenumber = 0, type = 'HOME' }), same(map, { key = '' }), same(friends, { name = '', friends = {} }))", " 0  true true true" },
        { "pb.option 'no_default_values' return join(pb.unpack('Person', ''))", "nil nil nil nil nil nil" },
        { "pb.unpack('Person', '\\21\\1\\2\\3\\4')", "!type mismatch for field 'age' at offset 2, varint expected for type int32, got 32bit" },
        { "local s = require('pb.slice').new('\\16\\5') return join(pb.unpack('Person', s), #s)", " 2" },   // the slice is not advanced
    };

    /// <summary>
    /// Lua prints a table with its address, which differs from run to run. The pattern replaces
    /// "table: 0x..." by "table: table" before comparing, so expected texts must write tables that
    /// way.
    /// </summary>
    [Theory, MemberData(nameof(TypedPack))]
    public void Pack_Unpack_Typed(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected),
            System.Text.RegularExpressions.Regex.Replace(_lua.Row(code), "table: 0x[0-9a-f]+", "table: table"));

    /// <summary>
    /// Setting a hook returns the previous one, passing nil removes it, and passing only the name
    /// reads it. A hook that returns nothing leaves the value as it was; any other result here
    /// takes its place, which is how "alice|zzz" becomes a table for Phone and "zzz" then becomes
    /// WORK, while HOME stays. The outer value is hooked first when encoding, since the inner ones
    /// may come from its result; decoding goes the other way. In '\24\7', field 3 holds an enum
    /// number without a name, so the hook receives 7 and gives "7!".
    /// </summary>
    public static TheoryData<string, string> Hooks => new()
    {
        { "pb.hook('Nope')", "!bad argument #1 to 'hook' (type not found)" },
        { "pb.hook('Person', true)", "!bad argument #2 to 'hook' (function expected, got boolean)" },
        { "pb.encode_hook('Person', 1)", "!bad argument #2 to 'encode_hook' (function expected, got number)" },
        { "local f = function() end return join(pb.hook('Person', f), pb.hook('Person') == f, pb.hook('Person', nil) == f, pb.hook('Person'))", "nil true true nil" },
        // hooks get one argument; decode hooks run on messages and enum values, innermost first
        { """
          pb.option "enable_hooks"
          local order = {}
          for _, name in ipairs { "Person", "Phone", "Phone.Type" } do
            pb.hook(name, function(v, extra) order[#order + 1] = name .. ":" .. tostring(v ~= nil) .. tostring(extra) end)
          end
          pb.decode("Person", pb.encode("Person", { contacts = { { type = "WORK" }, { type = 1 } } }))
          return table.concat(order, " ")
          """, "Phone.Type:truenil Phone:truenil Phone.Type:truenil Phone:truenil Person:truenil" },
        { "pb.option 'enable_hooks' pb.hook('Phone.Type', function(v) return v .. '!' end) return pb.decode('Phone', '\\24\\7').type", "7!" },
        // encode hooks run on the top message, every message value and every enum value
        { """
          pb.option "enable_enchooks"
          local order = {}
          pb.encode_hook("Person", function(t) order[#order + 1] = "Person" end)
          pb.encode_hook("Phone", function(v)
            order[#order + 1] = "Phone"
            local name, type = v:match("(%w+)|(%w+)")
            return { name = name, type = type }
          end)
          pb.encode_hook("Phone.Type", function(v) order[#order + 1] = "Type:" .. v return v == "zzz" and "WORK" or nil end)
          local bytes = pb.encode("Person", { contacts = { "alice|zzz", "bob|HOME" } })
          local t = pb.decode("Person", bytes)
          return table.concat(order, " ") .. " " .. t.contacts[1].type .. " " .. t.contacts[2].name
          """, "Person Phone Type:zzz Phone Type:HOME WORK bob" },
        // pb.pack skips the top-level encode hook, pb.unpack the top-level decode hook
        { "pb.option 'enable_enchooks' pb.encode_hook('Phone', function() return { name = 'hooked' } end) return hex(pb.pack('Phone', 'x'))", "0A 01 78" },
        { "pb.option 'enable_hooks' pb.hook('Phone', function() return 'hooked' end) return pb.unpack('Phone', '\\10\\1x')", "x" },
        { "pb.option 'enable_hooks' pb.hook('Phone', function() error('bad phone', 0) end) return pb.decode('Phone', '')", "error: bad phone" },
    };

    /// <summary>
    /// Errors thrown inside a hook are compared like results: Row gives them as text with "error: "
    /// in front.
    /// </summary>
    [Theory, MemberData(nameof(Hooks))]
    public void Hook_RunsAsPromised(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));
}
