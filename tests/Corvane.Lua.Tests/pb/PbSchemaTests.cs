/*
 * Checks the type database behind pb: looking up types, fields and enums, loading descriptor sets,
 * clearing types and swapping whole states. Most tests query the types that ModuleScript has ready
 * in a new state; the loading tests add descriptors as raw bytes or as a table encoded by pb
 * itself. Clearing and swapping change the state for the rest of the script, so those scripts look
 * types up again afterwards to see the effect.
 */
namespace Corvane.Lua.Tests.pb;

public sealed class PbSchemaTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each row holds a Lua call and its results joined by spaces, so the number of results counts
    /// too. An empty expectation means no result at all, since a returned nil would show as "nil".
    /// A field gives name, number, type, default and label; a oneof member such as phone adds the
    /// oneof's name and index.
    /// </summary>
    public static TheoryData<string, string> Questions => new()
    {
        { "pb.type('game.Player')", ".game.Player Player message" },
        { "pb.type('.game.Color')", ".game.Color Color enum" },
        { "pb.type('.game.Player.AttrsEntry')", ".game.Player.AttrsEntry AttrsEntry map" },
        { "pb.type('game.Missing')", "" },
        { "pb.field('game.Player', 'name')", "name 2 string anon optional" },
        { "pb.field('game.Player', 4)", "color 4 .game.Color GREEN optional" },
        { "pb.field('game.Player', 'phone')", "phone 14 uint32 nil optional contact 0" },
        { "pb.field('game.Player', 'packed_ids')", "packed_ids 19 int32 nil packed" },
        { "pb.field('game.Player', 'scores')", "scores 3 int32 nil repeated" },
        { "pb.field('hall.Room', 'seats')", "seats 3 int32 nil packed" },            // proto3 packs by default
        { "pb.field('game.Player', 'nope')", "" },
        { "pb.field('game.Color', 'BLUE')", "BLUE 2 .game.Color nil optional" },
        { "pb.enum('game.Color', 'BLUE')", "2" },
        { "pb.enum('game.Color', 1)", "GREEN" },
        { "pb.enum('game.Color', 9)", "" },
        { "pb.typefmt('sint64')", "J 0" },                                     // letter and wire type
        { "pb.typefmt('J')", "sint64 18" },
        { "pb.typefmt('string')", "t 2" },
        { "pb.typefmt('nonsense')", "! 11" },
    };

    /// <summary>
    /// select("#", ...) counts trailing nils, which the # operator on a table could miss. The call
    /// stands last in the argument list, so all its results are passed on.
    /// </summary>
    [Theory, MemberData(nameof(Questions))]
    public void Introspection_AnswersFromLoadedTypes(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($$"""
            local function pack(...) return { n = select("#", ...), ... } end
            local r = pack({{call}})
            local out = {}
            for i = 1, r.n do out[i] = tostring(r[i]) end
            return table.concat(out, " ")
            """));

    /// <summary>
    /// The names are joined in the order they arrive, so a change in iteration order fails the
    /// test, not only a missing field.
    /// </summary>
    [Fact]
    public void Fields_IteratesInNumberOrder() =>
        Assert.Equal("id:1 name:2 scores:3 color:4", _lua.Run("""
            local out = {}
            for name, number in pb.fields("game.Player") do
              if number <= 4 then out[#out + 1] = name .. ":" .. number end
            end
            return table.concat(out, " ")
            """));

    [Fact]
    public void Types_ListsLoadedAndPredefinedTypes() =>
        Assert.Equal("true true true", _lua.Run("""
            local kinds = {}
            for name, _, kind in pb.types() do kinds[name] = kind end
            return tostring(kinds[".game.Player"] == "message") .. " " .. tostring(kinds[".hall.Kind"] == "enum")
              .. " " .. tostring(kinds[".google.protobuf.FileDescriptorSet"] == "message")
            """));

    /// <summary>
    /// The Lua escapes are decimal: \10 is the tag 0A of a file record. In the second row the
    /// length 5 at offset 2 promises more than the three bytes left, so load answers 2, the place
    /// of the length itself; pb.decode would name the byte after it.
    /// </summary>
    public static TheoryData<string, string> LoadResults => new()
    {
        { "pb.load('')", "true 1" },                                      // an empty set loads nothing
        { "pb.load('\\10\\5abc')", "false 2" },                           // a file record cut short: where its length starts
        { "pb.load('\\10\\3\\255\\255\\255')", "false 3" },          // a file record that is no descriptor: its first tag
        { "pb.load('\\255')", "false 1" },
        { "pb.loadfile('/no/such/file.pb')", "nil /no/such/file.pb:" },
    };

    /// <summary>
    /// Only the start is compared, because the text after the file name in the loadfile error comes
    /// from the system.
    /// </summary>
    [Theory, MemberData(nameof(LoadResults))]
    public void Load_ReportsSuccessOrOffset(string call, string expectedStart) =>
        Assert.StartsWith(expectedStart, _lua.Run($"local ok, at = {call} return tostring(ok) .. ' ' .. tostring(at)"));

    /// <summary>
    /// The state is cleared first, as hall.Room would otherwise be found from the earlier load. The
    /// added record promises two bytes and has one, and its length lies at #data + 2. The valid
    /// first part must not be kept either: a load takes effect as a whole or not at all.
    /// </summary>
    [Fact]
    public void Load_BrokenSecondRecord_ReportsItsOffsetAndLoadsNothing() =>
        Assert.Equal("true", _lua.Run("""
            pb.clear()
            local data = require("pb.io").read(DESCRIPTORS .. "/hall.pb")
            local ok, at = pb.load(data .. "\10\2\8")
            return not ok and at == #data + 2 and pb.type("hall.Room") == nil
            """));

    /// <summary>
    /// Encoding works here because the descriptor types are predefined in pb. The final 08 05,
    /// field 1 with value 5, proves that the new type can be used at once.
    /// </summary>
    [Fact]
    public void Load_DescriptorSetEncodedByPb_DefinesTypes() =>
        // what a Lua .proto compiler does: build a FileDescriptorSet as a table and load its encoding
        Assert.Equal("true 08 05", _lua.Run("""
            local set = { file = { {
              name = "made.proto", package = "made", syntax = "proto3",
              message_type = { { name = "Thing", field = {
                { name = "size", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32", json_name = "size" },
              } } },
            } } }
            local ok = pb.load(pb.encode(".google.protobuf.FileDescriptorSet", set))
            return tostring(ok) .. " " .. hex(pb.encode("made.Thing", { size = 5 }))
            """));

    /// <summary>
    /// Relies on the order inside game.pb: the file itself comes last in the set, and Player is its
    /// second message. A message added before Player in the schema would break this test.
    /// </summary>
    [Fact]
    public void DescriptorSet_DecodesWithPredefinedTypes() =>
        Assert.Equal("game.proto Player", _lua.Run("""
            local set = pb.decode(".google.protobuf.FileDescriptorSet", require("pb.io").read(DESCRIPTORS .. "/game.pb"))
            local file = set.file[#set.file]
            return file.name .. " " .. file.message_type[2].name
            """));

    /// <summary>
    /// An extension is used by its plain name, like a field of the message. Number 100 with wire
    /// type 0 makes the tag 800, written as A0 06.
    /// </summary>
    [Fact]
    public void Extension_IsFieldOfExtendedMessage() =>
        Assert.Equal("rarity 100 int32 | A0 06 05 | 5", _lua.Run("""
            local name, number, type = pb.field("game.Item", "rarity")
            local bytes = pb.encode("game.Item", { rarity = 5 })
            return name .. " " .. number .. " " .. type .. " | " .. hex(bytes) .. " | " .. pb.decode("game.Item", bytes).rarity
            """));

    /// <summary>
    /// The inner parentheses matter: pb.type returns no value for a missing type, and tostring
    /// raises without an argument. They turn the empty result into nil.
    /// </summary>
    [Fact]
    public void Clear_OneType_RemovesOnlyIt() =>
        Assert.Equal("nil message", _lua.Run("""
            pb.clear("game.Item")
            return tostring((pb.type("game.Item"))) .. " " .. select(3, pb.type("game.Player"))
            """));

    /// <summary>
    /// Without a name, clear also removes the predefined descriptor types, not just the loaded
    /// ones.
    /// </summary>
    [Fact]
    public void Clear_All_LeavesNoTypes() =>
        Assert.Equal("nil nil", _lua.Run("""
            pb.clear()
            return tostring((pb.type("game.Player"))) .. " " .. tostring((pb.type(".google.protobuf.FileDescriptorProto")))
            """));

    /// <summary>
    /// pb.state() only reads the current state, while an explicit nil installs a new one and
    /// returns the previous. The middle value is false because Player was indeed missing from the
    /// new state; restoring the old one brings it back.
    /// </summary>
    [Fact]
    public void State_SwapsTypeDatabases() =>
        Assert.Equal("true false true", _lua.Run("""
            local original = pb.state()
            local previous = pb.state(nil)
            local fresh = pb.type("game.Player") == nil
            pb.state(previous)
            return tostring(previous == original) .. " " .. tostring(not fresh) .. " " .. tostring(pb.type("game.Player") ~= nil)
            """));
}
