namespace Corvane.Lua.Tests.pb;

/// <summary>States, options, loading and the type database.</summary>
public sealed class PbStateLoadTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    // A descriptor set built as a table; a field without a type is valid (its type is "<unknown>").
    private const string Depend = """
        local function load(files) return pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = files })) end
        local depend2 = { name = "d2.proto", message_type = { { name = "Depend2Msg", field = {
          { name = "dep1", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_MESSAGE", type_name = ".Depend1Msg" },
          { name = "other", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } } } } }
        local depend1 = { name = "d1.proto", message_type = { { name = "Depend1Msg", field = {
          { name = "id", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32" },
          { name = "name", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_STRING" } } } } }
        """;

    public static TheoryData<string, string> States => new()
    {
        // options belong to the state: a fresh one starts from the defaults
        { "pb.option 'enum_as_value' pb.state(nil) pb.load(require('pb.io').read(DESCRIPTORS .. '/person.pb')) return join(pb.decode('TestEnum', '\\8\\1').color)", "Green" },
        // pb.state(old) brings old's options back with its types
        { "local old = pb.state() pb.option 'enum_as_value' pb.state(nil) pb.state(old) return join(pb.decode('TestEnum', '\\8\\1').color)", "1" },
        // a new state is empty
        { "pb.state(nil) return join(pb.type '.google.protobuf.FileDescriptorSet', pb.types()(nil, nil))", "nil" },
        // s:setdefault() is pb.state(s) and returns the previous state
        { "local a = pb.state() pb.state(nil) local b = pb.state() return join(a:setdefault() == b, pb.state() == a)", "true true" },
        { "pb.state(1)", "!bad argument #1 to 'state' (pb.State expected, got number)" },
        { "pb.option 'nope'", "!invalid option 'nope'" },
        { "select('#', pb.option 'enum_as_value')", "0" },
        // pb.clear() empties the state, options stay
        { "pb.option 'enum_as_value' pb.clear() return join(pb.type 'Person', pb.load(require('pb.io').read(DESCRIPTORS .. '/person.pb')), pb.decode('TestEnum', '\\8\\1').color)", "nil true 1" },
    };

    [Theory, MemberData(nameof(States))]
    public void State_BehavesAsPromised(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    public static TheoryData<string, string> Loads => new()
    {
        { "pb.load ''", "true 1" },
        // malformed bytes: false and the 1-based offset where the failing read began; nothing loaded
        { "pb.load '\\16\\255\\255\\1\\10\\2\\18\\3'", "false 8" },
        { "pb.load 'garbage'", "false 2" },                                            // wire type 7
        { "pb.load(pb.fromhex '0A 09 22 07 32 05 18 FF FF FF FF')", "false 8" },       // varint cut short, three levels down
        { "pb.load(pb.fromhex '0A 05 61 62')", "false 2" },                             // a file record longer than the data
        // unknown fields anywhere are skipped
        { "pb.load(pb.fromhex '0A 05 FA 01 02 08 01 10 05')", "true 10" },
        // parses, but a field has no name: false and #data + 1
        { "local d = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { message_type = { { name = 'Bad', field = { { number = 1, type = 'TYPE_INT32' } } } } } } }) local ok, at = pb.load(d) return join(ok, at == #d + 1)", "false true" },
        // a message field without a type name
        { "local d = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { message_type = { { name = 'Bad', field = { { name = 'm', number = 1, type = 'TYPE_MESSAGE' } } } } } } }) local ok, at = pb.load(d) return join(ok, at == #d + 1)", "false true" },
        // an extension without an extendee
        { "local d = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { extension = { { name = 'e', number = 1, type = 'TYPE_INT32' } } } } }) local ok, at = pb.load(d) return join(ok, at == #d + 1)", "false true" },
        // a field with no type at all loads, as "<unknown>"
        { "pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { { message_type = { { name = 'Loose', field = { { name = 'x', number = 1 } } } } } } })) return join(pb.field('Loose', 'x'))", "x 1 <unknown> nil optional" },
        // lookups of unknown types answer nothing; the codec functions raise
        { "pb.type 'Nope', pb.field('Nope', 1), pb.enum('Nope', 1), pb.fields('Nope')('Nope')", "nil nil nil" },
        { "pb.decode('', '')", "!bad argument #1 to 'decode' (type '' does not exists)" },
        { "pb.encode('Foo', {})", "!bad argument #1 to 'encode' (type 'Foo' does not exists)" },
        { "pb.defaults 'Foo'", "!bad argument #1 to 'defaults' (type not found)" },
        { "pb.clear(1)", "!bad argument #1 to 'clear' (string/buffer/slice expected, got number)" },
        // type names: the leading dot is optional
        { "pb.type 'Person'", ".Person Person message" },
        { "pb.type '.Phone.Type'", ".Phone.Type Type enum" },
        { "pb.types()(nil, 'not-exists')", "" },
        { "select('#', pb.types())", "3" },
        // pb.field: five values, seven for oneof members; numbers and numeric strings look up by number
        { "pb.field('Person', 'contacts')", "contacts 4 .Phone nil repeated" },
        { "pb.field('Person', '2')", "age 2 int32 nil optional" },
        { "pb.field('Oneofs', 'm2')", "m2 2 .Empty nil optional body_oneof 0" },
        { "pb.field('Oneofs', 'x')", "x 3 int32 nil optional _x 1" },
        { "pb.field('Numbers', 'packs')", "packs 10 int32 nil packed" },
        { "pb.field('Color', 'Red')", "Red 0 .Color nil optional" },
        // pb.enum: fractions truncate, numeric strings return the number, message types map field names
        { "pb.enum('Color', 1.5), pb.enum('Color', 'Blue'), pb.enum('Color', '1'), pb.enum('Color', 7)", "Green 2 1" },
        { "pb.enum('TestEnum', 'color'), pb.enum('TestEnum', 1)", "1 color" },
    };

    [Theory, MemberData(nameof(Loads))]
    public void Load_AndLookups_BehaveAsPromised(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    public static TheoryData<string, string> Depends => new()
    {
        // a referenced type not loaded yet exists at once, empty
        { Depend + "load { depend2 } return join(pb.type 'Depend1Msg', select('#', pb.fields('Depend1Msg')('Depend1Msg')))", ".Depend1Msg 0" },
        { Depend + "load { depend2 } local b = pb.encode('Depend2Msg', { dep1 = { id = 1, name = 'foo' }, other = 2 }) return join(hex(b), same(pb.decode('Depend2Msg', b), { dep1 = {}, other = 2 }))", "0A 00 10 02 true" },
        // loading the real type later fills the same type
        { Depend + "load { depend2 } load { depend1 } local t = { dep1 = { id = 1, name = 'foo' }, other = 2 } return join(same(pb.decode('Depend2Msg', pb.encode('Depend2Msg', t)), t))", "true" },
        // loading merges: fields of the earlier load stay
        { Depend + "load { depend1 } depend1.message_type[1].field = { { name = 'extra', number = 3, label = 'LABEL_OPTIONAL', type = 'TYPE_BOOL' } } load { depend1 } return join(pb.field('Depend1Msg', 'name'), pb.field('Depend1Msg', 3))", "name extra 3 bool nil optional" },
        // pb.clear(name): hidden, raising, skipped as a field, hooks kept
        { Depend + "load { depend2, depend1 } pb.hook('Depend1Msg', print) pb.clear 'Depend1Msg' return join(pb.type 'Depend1Msg', pcall(pb.decode, 'Depend1Msg', ''))", "nil false bad argument #1 to '?' (type 'Depend1Msg' does not exists)" },
        { Depend + "load { depend2, depend1 } local old = pb.encode('Depend2Msg', { dep1 = { id = 1 }, other = 2 }) pb.clear 'Depend1Msg' return join(hex(pb.encode('Depend2Msg', { dep1 = 5, other = 2 })), same(pb.decode('Depend2Msg', old), { other = 2 }))", "10 02 true" },
        { Depend + "load { depend2, depend1 } pb.option 'enable_hooks' local f = function(t) t.seen = true end pb.hook('Depend1Msg', f) pb.clear 'Depend1Msg' load { depend1 } return join(pb.hook 'Depend1Msg' == f, pb.decode('Depend1Msg', '').seen)", "true true" },
        // pb.clear(name, field): one field goes, decode skips its tag
        { Depend + "load { depend1 } pb.clear('Depend1Msg', 'name') return join(pb.field('Depend1Msg', 'name'), pb.type 'Depend1Msg', pb.decode('Depend1Msg', '\\18\\1x').name, pb.unpack('Depend1Msg', '\\8\\7'))", "nil .Depend1Msg nil 7" },
        { Depend + "load { depend1 } pb.clear('Depend1Msg', 1) pb.clear('Depend1Msg', 'nope') pb.clear('Nope', 1) return join(pb.field('Depend1Msg', 'id'), pb.field('Depend1Msg', 2))", "nil name 2 string nil optional" },
    };

    [Theory, MemberData(nameof(Depends))]
    public void Types_LazyMergedAndCleared(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    [Fact]
    public void Types_IteratesRowAfterPrevious() =>
        Assert.Equal("true true", _lua.Row("""
            local iter = pb.types()
            local first = iter(nil, nil)
            local second = iter(nil, first)
            local seen, count = {}, 0
            for name in pb.types() do seen[name] = true count = count + 1 end
            return join(second ~= first and seen[".Person"], count > 40)
            """));

    [Fact]
    public void Fields_IteratesAfterPrevious() =>
        Assert.Equal("name address | Red Green Blue", _lua.Row("""
            local iter, t = pb.fields("Person")
            local after = iter(t, "age")
            local names = {}
            for name in pb.fields("Color") do names[#names + 1] = name end
            return join(iter(t, nil), after, "|", table.concat(names, " "))
            """));
}
