/*
 * Checks how pb options, hooks and default tables change what pb.decode and pb.encode produce.
 * Each test sends a small Lua script through ModuleScript and compares the text that comes back,
 * so most checks are written in Lua and arrive as "true". Messages are given as hex wire bytes,
 * turned into a string by pb.fromhex on the way in and printed by hex on the way out. Options and
 * hooks stay set in the Lua state, but xUnit builds a new instance, and so a new state, for each
 * test and each theory row.
 */
namespace Corvane.Lua.Tests.pb;

public sealed class PbOptionTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each row is an option, then "type:hex bytes", then a Lua condition on the decoded table t.
    /// The bytes are tag and value: 20 02 is field 4 as varint 2, and 88 01 is the two-byte tag of
    /// field 17. Eight FF and a 7F make 2^63-1, which a double rounds to 2^63, hence the first
    /// int64 row. Eight 80, then F0 01, give 0xF000000000000000, which is -2^60 when signed. An
    /// empty part after the colon decodes an empty message.
    /// </summary>
    public static TheoryData<string, string, string> DecodeOptions => new()
    {
        // enums
        { "enum_as_name", "game.Player:20 02", "t.color == 'BLUE'" },
        { "enum_as_value", "game.Player:20 02", "t.color == 2" },
        // 64-bit integers: numbers, or "#" strings once past 2^52
        { "int64_as_number", "game.Player:28 FF FF FF FF FF FF FF FF 7F", "t.big == 2^63" },
        { "int64_as_string", "game.Player:28 FF FF FF FF FF FF FF FF 7F", "t.big == '#9223372036854775807'" },
        { "int64_as_hexstring", "game.Player:28 FF FF FF FF FF FF FF FF 7F", "t.big == '#0x7FFFFFFFFFFFFFFF'" },
        { "int64_as_string", "game.Player:28 FF FF FF FF FF FF FF FF FF 01", "t.big == -1" },          // small negatives stay numbers
        { "int64_as_string", "game.Player:28 80 80 80 80 80 80 80 80 F0 01", "t.big == '#-1152921504606846976'" },
        { "int64_as_hexstring", "game.Player:28 80 80 80 80 80 80 80 80 F0 01", "t.big == '#-0x1000000000000000'" },
        { "int64_as_string", "game.Player:28 05", "t.big == 5" },                        // small values stay numbers
        { "int64_as_string", "game.Player:88 01 FF FF FF FF FF FF FF FF FF 01", "t.u64 == '#18446744073709551615'" },
        // defaults
        { "no_default_values", "game.Player:08 01", "t.name == nil and t.level == nil" },
        { "use_default_values", "game.Player:08 01", "t.name == 'anon' and t.level == 7 and t.color == 'GREEN' and t.raw == '\\1z' and t.ratio == nil and t.online == nil" }, // proto2: declared defaults only
        { "use_default_values", "game.Player:08 01", "t.email == nil and t.items == nil and t.friend == nil" }, // no oneof, array or message
        { "auto_default_values", "game.Player:08 01", "t.name == nil" },                 // proto2 is left alone
        { "auto_default_values", "hall.Room:", "t.id == 0 and t.title == '' and t.kind == 'KIND_NONE' and t.limit == nil" },
        { "use_default_metatable", "game.Player:08 01", "rawget(t, 'name') == nil and t.name == 'anon' and getmetatable(t).__index == pb.defaults('game.Player')" },
    };

    /// <summary>
    /// Splits the middle value at its colon and pastes all the parts unescaped into the script, so
    /// a row may hold only one colon and its condition must be a valid Lua expression. The option
    /// has to be set before pb.decode runs, as it shapes the table while decoding.
    /// </summary>
    [Theory, MemberData(nameof(DecodeOptions))]
    public void Decode_WithOption_ShapesTable(string option, string typeAndBytes, string condition)
    {
        var parts = typeAndBytes.Split(':');
        Assert.Equal("true", _lua.Run($"""
            pb.option "{option}"
            local t = pb.decode("{parts[0]}", pb.fromhex("{parts[1]}"))
            return {condition}
            """));
    }

    /// <summary>
    /// Decodes an empty string, so everything found in t comes from the defaults. The array and
    /// message options are needed on top of use_default_values, which alone leaves items and friend
    /// nil.
    /// </summary>
    [Fact]
    public void Decode_DefaultArrayAndMessage_FillNestedDefaults() =>
        Assert.Equal("true", _lua.Run("""
            pb.option "use_default_values"
            pb.option "decode_default_array"
            pb.option "decode_default_message"
            local t = pb.decode("game.Player", "")
            -- Player contains Player: its default friend is filled once, not forever
            return #t.scores == 0 and next(t.attrs) == nil and t.friend.name == "anon" and t.friend.friend == nil
            """));

    /// <summary>
    /// Tag 08 with 00 is field 1 as zero, and 12 00 is field 2 as an empty string. With the option
    /// off again the same table encodes to no bytes, so nothing follows the bar.
    /// </summary>
    [Fact]
    public void Encode_DefaultValues_WritesProto3Zeros() =>
        Assert.Equal("08 00 12 00 | ", _lua.Run("""
            pb.option "encode_default_values"
            local on = hex(pb.encode("hall.Room", { id = 0, title = "" }))
            pb.option "no_encode_default_values"
            return on .. " | " .. hex(pb.encode("hall.Room", { id = 0, title = "" }))
            """));

    /// <summary>
    /// The message carries the script position, and ModuleScript hands a raised error back as text
    /// with "error: " in front instead of throwing.
    /// </summary>
    [Fact]
    public void Option_Unknown_RaisesError() =>
        Assert.Equal("error: script:1: invalid option 'fast_mode'", _lua.Run("pb.option 'fast_mode'"));

    /// <summary>
    /// 5A 03 is field 11 with three bytes, and 10 96 01 inside it is count = 0x16 + 128 = 150. The
    /// hook is set before both decodes but only the one after enable_hooks adds 1, giving 151. The
    /// leading nil is the previous hook, as none was set. The test of seen comes after the hook has
    /// run, so it shows that no name argument was passed.
    /// </summary>
    [Fact]
    public void Hook_Decode_RunsOnlyWhenEnabled() =>
        Assert.Equal("nil 151 true", _lua.Run("""
            local seen
            local old = pb.hook("game.Item", function(t, name) seen = name t.count = t.count + 1 end)
            local off = pb.decode("game.Player", pb.fromhex("5A 03 10 96 01")).items[1].count
            pb.option "enable_hooks"
            local on = pb.decode("game.Player", pb.fromhex("5A 03 10 96 01")).items[1].count
            -- a hook gets the table only
            return tostring(old) .. " " .. on .. " " .. tostring(off == 150 and seen == nil)
            """));

    /// <summary>
    /// The inner bytes 0A 01 78 set name to "x". What the hook returns takes the table's place in
    /// the items array, so an element can end up as a plain string.
    /// </summary>
    [Fact]
    public void Hook_ReturningValue_ReplacesTable() =>
        Assert.Equal("item:x", _lua.Run("""
            pb.option "enable_hooks"
            pb.hook("game.Item", function(t) return "item:" .. t.name end)
            return pb.decode("game.Player", pb.fromhex("5A 03 0A 01 78")).items[1]
            """));

    /// <summary>
    /// An explicit nil as second argument removes the hook and returns the old one, while a call
    /// with the name alone only reads it. If f still ran, the element would be the number 1 and the
    /// type check would fail.
    /// </summary>
    [Fact]
    public void Hook_Cleared_StopsRunning() =>
        Assert.Equal("true", _lua.Run("""
            pb.option "enable_hooks"
            local f = function(t) return 1 end
            pb.hook("game.Item", f)
            local previous = pb.hook("game.Item", nil)
            return previous == f and pb.hook("game.Item") == nil
                and type(pb.decode("game.Player", pb.fromhex("5A 00")).items[1]) == "table"
            """));

    /// <summary>
    /// Level 0 keeps Lua from adding a position to the message. The error leaves pb.decode even
    /// though the hook runs for a nested item and not for the outer type.
    /// </summary>
    [Fact]
    public void Hook_Failing_RaisesItsError() =>
        Assert.EndsWith("bad item", _lua.Run("""
            pb.option "enable_hooks"
            pb.hook("game.Item", function() error("bad item", 0) end)
            return pb.decode("game.Player", pb.fromhex("5A 00"))
            """));

    /// <summary>
    /// The hook turns the positional { "k", 3 } into named fields before they are written: 0A 01 6B
    /// is the name, 10 03 the count, five bytes in all, hence 5A 05. Without the hook those values
    /// would sit under keys 1 and 2, which are not field names.
    /// </summary>
    [Fact]
    public void EncodeHook_TransformsValueBeforeEncoding() =>
        Assert.Equal("08 01 5A 05 0A 01 6B 10 03 | 08 01", _lua.Run("""
            pb.encode_hook("game.Item", function(v) return { name = v[1], count = v[2] } end)
            pb.option "enable_enchooks"
            local on = hex(pb.encode("game.Player", { id = 1, items = { { "k", 3 } } }))
            pb.option "disable_enchooks"
            return on .. " | " .. hex(pb.encode("game.Player", { id = 1 }))
            """));

    /// <summary>
    /// Setting a table returns the one it replaces, here the built one. The empty message leaves
    /// name unset, so the lookup falls through the metatable, and mine needs __index pointing at
    /// itself for that to work. Passing nil brings the declared defaults back for later decodes.
    /// </summary>
    [Fact]
    public void Defaults_SetAndCleared_ChangesMetatableLookups() =>
        Assert.Equal("true", _lua.Run("""
            pb.option "use_default_metatable"
            local built = pb.defaults("game.Player")
            local mine = { name = "mine" }
            mine.__index = mine
            local previous = pb.defaults("game.Player", mine)
            local t = pb.decode("game.Player", "")
            pb.defaults("game.Player", nil)
            local u = pb.decode("game.Player", "")
            return previous == built and built.name == "anon" and built.level == 7 and t.name == "mine" and u.name == "anon"
            """));
}
