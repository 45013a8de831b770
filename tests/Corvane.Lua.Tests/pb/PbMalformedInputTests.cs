/*
 * Feeds damaged, random and deeply nested bytes to pb.decode and pb.load and checks that they end
 * in a table, a verdict or a Lua error. Fixed rows pin down which damage is passed over and which
 * raises an error with its offset; generated input covers the rest. The generated tests call
 * through the raw Lua stack and clear it after each sample, because one state serves thousands of
 * samples on one thread. WireRecords builds input that gets past the first tag, and AddVarint
 * encodes its tags, lengths and values.
 */
using CsCheck;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Tests.pb;

public sealed class PbMalformedInputTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The condition is Lua source that sees the decoded message as t. In the third row D2 0F is
    /// 0x52 + (0x0F &lt;&lt; 7) = 2002 = 250 &lt;&lt; 3 | 2, so a length follows: 02 skips 08 01,
    /// and only 08 06 sets the id.
    /// </summary>
    public static TheoryData<string, string> QuietInputs => new()
    {
        { "08 05 FF FF FF FF FF FF FF FF FF FF 01", "t.id == 5" },    // eleven-byte varint tag: the message ends
        { "08 05 00 10 01", "t.id == 5 and next(t, 'id') == nil" },   // field number 0 is unknown; its skip fails at the end
        { "D2 0F 02 08 01 08 06", "t.id == 6" },                      // unknown field 250: skipped
        { "C3 01 08 01 C4 01 08 07", "t.id == 7" },                   // unknown group: skipped with its end
        { "C3 01 08 01 08 07", "t.id == 7" },                         // unknown group without end: passed over by its tag
        { "F3 01 F8 01 05 F4 01 08 09", "t.id == 9 and t.extra == nil" }, // a declared group: read past
    };

    [Theory, MemberData(nameof(QuietInputs))]
    public void Decode_UnknownOrCutTag_IsQuiet(string bytes, string condition) =>
        Assert.Equal("true", _lua.Run($"local t = pb.decode('game.Player', pb.fromhex('{bytes}')) return {condition}"));

    /// <summary>
    /// Offsets count from 1 and point just past what was read: after the lone tag 08 the missing
    /// value is at 2. In "08 05 12 09 61" the string's length 09 is byte 4, so its data starts at
    /// offset 5.
    /// </summary>
    public static TheoryData<string, string> BrokenInputs => new()
    {
        { "08", "invalid varint value at offset 2" },                           // tag without its value
        { "08 96", "invalid varint value at offset 2" },                        // varint cut short
        { "08 05 12 09 61", "unfinished bytes (len 9 at offset 5)" },           // string longer than the data
        { "15 01 02 03 04 08 05", "type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit" },
        { "0B 08 01 0C", "type mismatch for field 'id' at offset 2, varint expected for type int32, got gstart" },
        { "A2 01 03 08 01", "unfinished bytes (len 3 at offset 4)" },           // nested message cut short
        { "A2 01 01 08", "invalid varint value at offset 5" },                  // broken inside a whole record: offset in the whole input
        { "9A 01 03 01 02", "unfinished bytes (len 3 at offset 4)" },           // packed record cut short
        { "9A 01 02 01 96", "invalid varint value at offset 5" },               // packed record with a broken last element
        { "62 04 0A 09 68 70", "unfinished bytes (len 9 at offset 5)" },        // broken map entry
    };

    /// <summary>
    /// The prefix holds because Run names the chunk "script" and the code stays on one line.
    /// </summary>
    [Theory, MemberData(nameof(BrokenInputs))]
    public void Decode_BrokenKnownField_RaisesWithOffset(string bytes, string message) =>
        Assert.Equal("error: script:1: " + message, _lua.Run($"local t = pb.decode('game.Player', pb.fromhex('{bytes}')) return t"));

    /// <summary>
    /// Lua raises an error when NaN is used as a table key, so such an entry cannot be stored. Both
    /// entries are 0A 0B, eleven bytes: 09 with an eight-byte double key, then 10 with the value.
    /// The first key ends in F8 7F, a NaN, with value 5; the second is 1.0 with value 6, the one
    /// that must remain.
    /// </summary>
    [Fact]
    public void Decode_MapWithNaNKey_DropsThatEntry() =>
        Assert.Equal("true", _lua.Run("""
            local set = { file = { { name = "nan.proto", package = "nan", message_type = { {
              name = "M",
              field = { { name = "m", number = 1, label = "LABEL_REPEATED", type = "TYPE_MESSAGE", type_name = ".nan.M.MEntry" } },
              nested_type = { { name = "MEntry", options = { map_entry = true }, field = {
                { name = "key", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_DOUBLE" },
                { name = "value", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_INT32" },
              } } },
            } } } } }
            assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", set)))
            local t = pb.decode("nan.M", pb.fromhex("0A 0B 09 00 00 00 00 00 00 F8 7F 10 05 0A 0B 09 00 00 00 00 00 00 F0 3F 10 06"))
            local count = 0
            for _ in pairs(t.m) do count = count + 1 end
            return count == 1 and t.m[1] == 6
            """));

    [Fact]
    public void Decode_RandomBytes_ReturnsTableOrRaisesLuaError()
    {
        string[] types = ["game.Player", "hall.Room", ".google.protobuf.FileDescriptorSet"];
        Gen.Select(Gen.OneOf(Gen.Byte.Array[0, 200], WireRecords(3)), Gen.Int[0, types.Length - 1]).Sample((bytes, type) =>
        {
            lua_getglobal(_lua.L, "pb");
            lua_getfield(_lua.L, -1, "decode");
            lua_pushstring(_lua.L, types[type].AsSpan());
            lua_pushbytes(_lua.L, bytes);
            // The call takes the function and its two arguments off the stack and leaves one
            // result, either the table or the error; the pb table stays below it.
            var status = lua_pcall(_lua.L, 2, 1, 0);
            // Success must give a table and failure a string message; anything else fails the
            // sample.
            var table = status == LUA_OK ? lua_istable(_lua.L, -1) : lua_type(_lua.L, -1) == LUA_TSTRING;
            var detail = status == LUA_OK ? LuaNative.TypeName(_lua.L, -1) : lua_tostring(_lua.L, -1) ?? "";
            // Without this, each sample would leave pb and a result behind and the stack would
            // grow over the 3000 runs. It comes after the detail is read, since that needs the
            // result still in place.
            lua_settop(_lua.L, 0);
            if (!table) throw new Xunit.Sdk.XunitException($"decode of {Convert.ToHexString(bytes)} gave {detail}");
        }, iter: 3000, threads: 1); // one Lua state: one thread
    }

    [Fact]
    public void DecodeEncode_RandomBytes_RoundTripsWhatWasDecoded()
    {
        // Whatever decode accepts of any bytes encodes again, and decodes to the same table (64-bit values as exact
        // strings, proto3 zeros written, so that nothing is lost on the way); bytes it refuses raise a Lua error.
        Assert.Equal("nil", _lua.Run("""
            pb.option "int64_as_string"
            pb.option "encode_default_values"
            -- An empty packed record decodes to {} even for a list that is written unpacked, where {} writes nothing.
            -- A oneof's key names the last member on the wire, and encode writes the members in field order, so
            -- input with two members of one oneof decodes again with the other name: the members themselves must match.
            local oneofKeys = { contact = true }
            local function equal(a, b)
              if a == nil and type(b) == "table" and next(b) == nil then return true end
              if b == nil and type(a) == "table" and next(a) == nil then return true end
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
              for k, v in pairs(a) do if not oneofKeys[k] and not equal(v, b[k]) then return false end end
              for k, v in pairs(b) do if not oneofKeys[k] and not equal(a[k], v) then return false end end
              return true
            end
            function roundtrip(type, data)
              local ok, first = pcall(pb.decode, type, data)
              if not ok then return first:find("at offset %d+") and true or first end
              local again = pb.decode(type, pb.encode(type, first))
              return equal(first, again) or "decoded differently"
            end
            """));
        string[] types = ["game.Player", "hall.Room", ".google.protobuf.FileDescriptorSet"];
        var input = Gen.OneOf(Gen.Byte.Array[0, 200], WireRecords(3));
        Gen.Select(input, Gen.Int[0, types.Length - 1]).Sample((bytes, type) =>
        {
            lua_getglobal(_lua.L, "roundtrip");
            lua_pushstring(_lua.L, types[type].AsSpan());
            lua_pushbytes(_lua.L, bytes);
            var status = lua_pcall(_lua.L, 2, 1, 0);
            // The script returns true or a text saying what went wrong, never false, so being a
            // boolean is enough. A decode error passes only if it names an offset; an error from
            // encoding or from the second decode escapes to this pcall and fails the sample.
            var same = status == LUA_OK && lua_type(_lua.L, -1) == LUA_TBOOLEAN;
            var detail = lua_tostring(_lua.L, -1) ?? "";
            lua_settop(_lua.L, 0);
            if (!same) throw new Xunit.Sdk.XunitException($"{types[type]} {Convert.ToHexString(bytes)}: {detail}");
        }, iter: 3000, threads: 1); // one Lua state: one thread
    }

    // Well-formed records with field numbers the test types use and any wire type, nested a few levels, so that
    // the round trip meets known fields, wrong wire types, packed lists and nested messages, not only early garbage.
    private static Gen<byte[]> WireRecords(int depth)
    {
        // Each level may hold raw bytes or records of the level below, and the recursion ends at
        // depth 0 with raw bytes only.
        var payload = depth == 0 ? Gen.Byte.Array[0, 12] : Gen.OneOf(Gen.Byte.Array[0, 12], WireRecords(depth - 1));
        // All four parts are drawn every time, but a record uses only what its wire type needs:
        // the body for 2, the number for the others.
        var record = Gen.Select(Gen.Int[1, 24], Gen.OneOfConst(0, 1, 2, 5), Gen.ULong, payload, (number, wire, value, body) =>
        {
            var bytes = new List<byte>();
            // The shift binds tighter than the or: field 20 with wire type 2 gives 162, written as
            // A2 01.
            AddVarint(bytes, (ulong)(number << 3 | wire));
            switch (wire)
            {
                case 0: AddVarint(bytes, value); break;
                case 1: bytes.AddRange(BitConverter.GetBytes(value)); break;
                // Wire type 5 holds four bytes, so only the low 32 bits of the value are written.
                case 5: bytes.AddRange(BitConverter.GetBytes((uint)value)); break;
                default: AddVarint(bytes, (ulong)body.Length); bytes.AddRange(body); break;
            }
            return bytes.ToArray();
        });
        // Joins up to six records; none at all gives the empty message, which is valid input too.
        return record.Array[0, 6].Select(records => records.SelectMany(r => r).ToArray());
    }

    private static void AddVarint(List<byte> bytes, ulong value)
    {
        // Writes seven bits at a time, lowest first, with the high bit set while more follow: 300
        // becomes AC 02. Zero skips the loop and still gets its one byte.
        for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
    }

    [Fact]
    public void Load_RandomBytes_ReturnsVerdict() =>
        Gen.Byte.Array[0, 100].Sample(bytes =>
        {
            lua_getglobal(_lua.L, "pb");
            lua_getfield(_lua.L, -1, "load");
            lua_pushbytes(_lua.L, bytes);
            var status = lua_pcall(_lua.L, 1, 2, 0);
            // Unlike decode, load must not raise on bad bytes: it has to return a boolean, here at
            // -2, and a number above it at -1.
            var verdict = status == LUA_OK && lua_type(_lua.L, -2) == LUA_TBOOLEAN && lua_type(_lua.L, -1) == LUA_TNUMBER;
            lua_settop(_lua.L, 0);
            if (!verdict) throw new Xunit.Sdk.XunitException($"pb.load of {Convert.ToHexString(bytes)} raised");
        }, iter: 2000, threads: 1); // one Lua state: one thread

    [Fact]
    public void Decode_EveryPrefixOfValidMessage_ReturnsTableOrNamesOffset()
    {
        // The prefixes run from the empty string to the whole message. A cut between two fields
        // may decode to a table, while a cut inside one must raise an error naming an offset; the
        // first length that does neither is returned.
        const string script = """
            local data = pb.encode("game.Player", {
              id = 3, name = "n", scores = { 1, 2 }, items = { { name = "i", count = 4 } }, attrs = { k = 1 },
              friend = { id = 4, friend = { id = 5 } }, packed_ids = { 300, 5 }, ratio = 2,
            })
            for n = 0, #data do
              local ok, t = pcall(pb.decode, "game.Player", data:sub(1, n))
              if not (ok and type(t) == "table" or not ok and t:find("at offset %d+")) then return "prefix " .. n end
            end
            return "ok"
            """;
        Assert.Equal("ok", _lua.Run(script));
    }

    [Fact]
    public void Decode_DeeplyNestedData_StopsAtDepthLimit()
    {
        // friend inside friend, 5000 levels: below 100 levels the messages stay empty instead of overflowing the stack
        var data = new List<byte>();
        // Builds from the innermost message outwards: each pass puts the tag A2 01 (field 20, wire
        // type 2) and the length before the bytes so far. The first pass gives A2 01 00, the
        // second A2 01 03 A2 01 00.
        for (var i = 0; i < 5000; i++)
        {
            // The copy is needed because the list is cleared and refilled with the new header
            // before the old bytes go back in.
            byte[] inner = [.. data];
            data.Clear();
            data.AddRange([0xA2, 0x01]);
            var length = inner.Length;
            while (length >= 0x80) { data.Add((byte)(length | 0x80)); length >>= 7; }
            data.Add((byte)length);
            data.AddRange(inner);
        }
        // The loop counts the steps along friend, and an exact 100 shows that decoding stopped at
        // the limit without an error, far short of the 5000 levels in the data.
        Assert.Equal("true", _lua.Run($$"""
            local t = pb.decode("game.Player", pb.fromhex("{{Convert.ToHexString([.. data])}}"))
            local depth = 0
            while t.friend do t, depth = t.friend, depth + 1 end
            return depth == 100
            """));
    }
}
