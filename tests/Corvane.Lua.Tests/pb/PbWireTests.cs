/*
 * Checks protobuf encoding and decoding as Lua scripts see them, against exact wire bytes. Each
 * row holds Lua source or hex text that a test pastes into a short script; ModuleScript runs the
 * script and hands its result back as a string, so the assertions compare text. A Lua error comes
 * back the same way, as text that begins with "error: ". The message types are game.Player for the
 * proto2 rules and hall.Room for the proto3 rules, and the rows rely on their field numbers.
 */
namespace Corvane.Lua.Tests.pb;

public sealed class PbWireTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so globals left by one script are not
    /// seen by the next.
    /// </summary>
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// A field starts with a tag, the field number times 8 plus the wire type, written as a varint:
    /// 08 is field 1 with type 0. Varints hold 7 bits per byte, low bits first, with the top bit
    /// set while more follow. 9A 01 is 26 + 128 = 154, so field 19 with type 2; the payload length
    /// 03 follows, then 03 for 3 and 8E 02 for 14 + 2 * 128 = 270. Whole strings are compared, so
    /// the rows also fix the order of fields: id comes first.
    /// </summary>
    public static TheoryData<string, string> EncodedBytes => new()
    {
        { "{ id = 150 }", "08 96 01" },                                   // the classic varint
        { "{ id = -1 }", "08 FF FF FF FF FF FF FF FF FF 01" },            // negative int32 is sign-extended to ten bytes
        { "{ id = 1, name = 'abc' }", "08 01 12 03 61 62 63" },           // length-delimited string
        { "{ id = 1, scores = { 1, 2 } }", "08 01 18 01 18 02" },         // proto2 repeated is not packed
        { "{ id = 1, packed_ids = { 3, 270 } }", "08 01 9A 01 03 03 8E 02" }, // [packed = true], two-byte tag
        { "{ id = 1, color = 'BLUE' }", "08 01 20 02" },                  // enum by name
        { "{ id = 1, color = 2 }", "08 01 20 02" },                       // enum by number
        { "{ id = 1, delta = -1 }", "08 01 30 01" },                      // sint32 zigzag
        { "{ id = 1, online = true }", "08 01 38 01" },
        { "{ id = 1, ratio = 1.0 }", "08 01 41 00 00 00 00 00 00 F0 3F" },
        { "{ id = 1, speed = 1.0 }", "08 01 4D 00 00 80 3F" },
        { "{ id = 1, items = { { name = 'x', count = 2 } } }", "08 01 5A 05 0A 01 78 10 02" },
        { "{ id = 1, attrs = { hp = 7 } }", "08 01 62 06 0A 02 68 70 10 07" }, // map entry: key 1, value 2
        { "{ id = 1, email = 'a@b' }", "08 01 6A 03 61 40 62" },
        { "{ id = 1, f32 = 1 }", "08 01 7D 01 00 00 00" },
        { "{ id = 1, sf64 = -2 }", "08 01 81 01 FE FF FF FF FF FF FF FF" },
        { "{ id = 1, big = '#0x7FFFFFFFFFFFFFFF' }", "08 01 28 FF FF FF FF FF FF FF FF 7F" }, // 64-bit from a string
        { "{ id = 1, u64 = '#18446744073709551615' }", "08 01 88 01 FF FF FF FF FF FF FF FF FF 01" },
        { "{ id = 1, s64 = -3 }", "08 01 90 01 05" },
        { "{ id = 1, friend = { id = 1 } }", "08 01 A2 01 02 08 01" },    // nested message
        { "{ id = 1, unknown_key = 5 }", "08 01" },                       // keys that are no field are ignored
        { "{ id = 0, name = '' }", "08 00 12 00" },                       // proto2 writes set zero values
    };

    /// <summary>
    /// The table text becomes part of the script, so a row must be a valid Lua table constructor.
    /// The expected text needs the format of hex: upper case pairs with one space between them.
    /// </summary>
    [Theory, MemberData(nameof(EncodedBytes))]
    public void Encode_Player_MatchesWireBytes(string table, string expected) =>
        Assert.Equal(expected, _lua.Run($"return hex(pb.encode('game.Player', {table}))"));

    /// <summary>
    /// In the map row, 2A is field 5 with type 2 and 07 is the length of the entry. The entry holds
    /// 08 04 for the key 4, then 12 03 for a value message of three bytes, which are 12 01 7A for
    /// who = 'z'.
    /// </summary>
    public static TheoryData<string, string> Proto3Bytes => new()
    {
        { "{ id = 0, title = '', kind = 'KIND_NONE' }", "" },                // implicit presence: zero values are not written
        { "{ seats = { 1, 2, 3 } }", "1A 03 01 02 03" },                     // packed by default
        { "{ kind = 'KIND_DICE' }", "20 02" },
        { "{ limit = 0 }", "30 00" },                                        // optional keeps presence
        { "{ seat_map = { [4] = { who = 'z' } } }", "2A 07 08 04 12 03 12 01 7A" }, // map of messages
        { "{ host = {} }", "3A 00" },                                        // an empty message is still present
    };

    /// <summary>
    /// The type name has a leading dot here and none in the Player tests, so both spellings must
    /// find their type.
    /// </summary>
    [Theory, MemberData(nameof(Proto3Bytes))]
    public void Encode_Room_MatchesWireBytes(string table, string expected) =>
        Assert.Equal(expected, _lua.Run($"return hex(pb.encode('.hall.Room', {table}))"));

    /// <summary>
    /// The second text is a Lua condition on the decoded table t. Many rows carry no id, so decode
    /// has to accept a message without it. In the mixed row, 18 and 1A are both field 3, once as
    /// single varints and once as a packed run of two bytes, and the values must join one list in
    /// wire order.
    /// </summary>
    public static TheoryData<string, string> DecodedFields => new()
    {
        { "08 96 01", "t.id == 150" },
        { "08 FF FF FF FF FF FF FF FF FF 01", "t.id == -1" },
        { "08 01 12 03 61 62 63", "t.name == 'abc'" },
        { "18 01 18 02", "t.scores[1] == 1 and t.scores[2] == 2 and #t.scores == 2" },
        { "18 01 1A 02 02 03", "#t.scores == 3 and t.scores[3] == 3" },            // packed and unpacked mixed
        { "20 02", "t.color == 'BLUE'" },
        { "20 09", "t.color == 9" },                                               // unknown enum number stays a number
        { "30 01", "t.delta == -1" },
        { "5A 05 0A 01 78 10 02 5A 00", "#t.items == 2 and t.items[1].name == 'x' and t.items[1].count == 2" },
        { "62 06 0A 02 68 70 10 07 62 02 0A 00", "t.attrs.hp == 7 and t.attrs[''] == 0" }, // missing value is its default
        { "A2 01 02 08 01 A2 01 03 12 01 78", "t.friend.id == 1 and t.friend.name == 'x'" },  // repeated message merges
        { "A2 01 04 12 02 6F 6B A2 01 02 08 05", "t.friend.id == 5 and t.friend.name == 'ok'" },
        { "28 FF FF FF FF FF FF FF FF 7F", "t.big == 2^63" },                      // int64_as_number is lossy past 2^53
        { "AD 01 FE FF FF FF", "t.sf32 == -2" },
        { "B1 01 01 00 00 00 01 00 00 00", "t.f64 == 2^32 + 1" },
    };

    /// <summary>
    /// The condition must give true itself. A false one comes back as "false" and a Lua error as
    /// its message, so a failed assertion shows which of the two happened.
    /// </summary>
    [Theory, MemberData(nameof(DecodedFields))]
    public void Decode_Player_ReadsFields(string bytes, string condition) =>
        Assert.Equal("true", _lua.Run($"local t = pb.decode('game.Player', pb.fromhex('{bytes}')) return {condition}"));

    [Fact]
    public void EncodeDecode_EveryField_RoundTrips()
    {
        // The values sit near limits: f32 is above the largest signed 32-bit number, u64 stays
        // below 2^53 so that a Lua number holds it exactly, raw has a zero byte that must not end
        // the string, and 128 and 16384 are the first varints of two and three bytes.
        const string script = """
            local p = {
              id = 42, name = "Zoe", scores = { 5, -6, 7 }, color = "RED", big = 2^40, delta = -300, online = false,
              ratio = 0.25, speed = 1.5, raw = "\0\1\2", items = { { name = "sword", count = 1 }, { name = "gem" } },
              attrs = { str = 10, dex = -4 }, phone = 5551234, f32 = 4000000000, sf64 = -2^40, u64 = 2^52 - 1,
              s64 = -2^45, packed_ids = { 0, 1, 128, 16384 }, friend = { id = 7, friend = { id = 8 } },
              sf32 = -5, f64 = 2^50, level = 3,
              contact = "phone", -- decode names the oneof member; encode ignores the key
            }
            return same(p, pb.decode("game.Player", pb.encode("game.Player", p)))
            """;
        Assert.Equal("true", _lua.Run(script));
    }

    /// <summary>
    /// Lua compares tables by identity, so r == t proves that decode filled the given table and did
    /// not return a new one.
    /// </summary>
    [Fact]
    public void Decode_IntoGivenTable_KeepsOtherKeys() =>
        Assert.Equal("true", _lua.Run("""
            local t = { extra = 1 }
            local r = pb.decode("game.Player", pb.fromhex("08 05"), t)
            return r == t and t.id == 5 and t.extra == 1
            """));

    /// <summary>
    /// The calls are whole Lua statements, because some rows need a local first. 2^63 is one more
    /// than the largest signed 64-bit integer. The '#number' in the first message is the string
    /// form that EncodedBytes uses for 64-bit values.
    /// </summary>
    public static TheoryData<string, string> EncodeErrors => new()
    {
        { "pb.encode('game.Player', { id = 'x' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'id', got string)" },
        { "pb.encode('game.Player', { id = 2^63 })", "number has no integer representation" },
        { "pb.encode('game.Player', { id = 1, name = {} })", "bad argument #2 to 'encode' (string expected for field 'name', got table)" },
        { "pb.encode('game.Player', { id = 1, color = 'PINK' })", "bad argument #2 to 'encode' (can not encode unknown enum 'PINK' at field 'color')" },
        { "pb.encode('game.Player', { id = 1, items = 3 })", "bad argument #2 to 'encode' (table expected at field 'items', got number)" },
        { "pb.encode('game.Player', { id = 1, friend = true })", "bad argument #2 to 'encode' (table expected at field 'friend', got boolean)" },
        { "pb.encode('game.Player', { id = 1, extra = { x = 1 } })", "group field 'extra' cannot be encoded" },
        { "pb.encode('game.Nope', {})", "bad argument #1 to 'encode' (type 'game.Nope' does not exists)" },
        { "pb.encode('game.Player', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.decode({})", "bad argument #1 to 'decode' (string/buffer/slice expected, got table)" },
        // a table that contains itself fails cleanly instead of overflowing the stack
        { "local t = { id = 1 } t.friend = t pb.encode('game.Player', t)", "message '.game.Player' nested too deep (does a table contain itself?)" },
    };

    /// <summary>
    /// Each call is a single line of script, which is why the position in front of the message is
    /// the same for all rows.
    /// </summary>
    [Theory, MemberData(nameof(EncodeErrors))]
    public void Encode_BadInput_RaisesLuaError(string call, string message) =>
        Assert.Equal("error: script:1: " + message, _lua.Run(call));

    /// <summary>
    /// The buffer starts with one byte so that overwriting would show. The second encode fails on
    /// purpose, and whatever it had written must be gone again: the result is the first byte
    /// followed by 08 01 from the successful call.
    /// </summary>
    [Fact]
    public void Encode_IntoBuffer_AppendsAndReturnsBuffer() =>
        Assert.Equal("true", _lua.Run("""
            local buffer = require "pb.buffer"
            local b = buffer.new("\255")
            local r = pb.encode("game.Player", { id = 1 }, b)
            local ok = pcall(pb.encode, "game.Player", { id = "bad" }, b)
            return r == b and not ok and b:result() == "\255\8\1"
            """));

    /// <summary>
    /// The hook runs a second encode while the outer one is unfinished, which would spoil the
    /// result if both wrote to the same output without keeping them apart. The depth counter limits
    /// this to the first hook call, and returning nil leaves the message as it is. The expected
    /// bytes are id 1, then friend as A2 01 with length 02 and 08 02, with nothing from the inner
    /// item.
    /// </summary>
    [Fact]
    public void Encode_FromEncodeHookCallingEncode_KeepsOuterResult() =>
        Assert.Equal("08 01 A2 01 02 08 02", _lua.Run("""
            pb.option "enable_enchooks"
            local depth = 0
            pb.encode_hook("game.Player", function(t)
              depth = depth + 1
              if depth == 1 then pb.encode("game.Item", { name = "inner" }) end
              return nil
            end)
            return hex(pb.encode("game.Player", { id = 1, friend = { id = 2 } }))
            """));
}
