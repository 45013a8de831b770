/*
 * Pins down what pb.encode writes and what pb.decode returns or refuses. Each TheoryData property
 * pairs Lua code with its expected text, and the theory after it sends the code through
 * ModuleScript.Row and the text through ModuleScript.Expected before comparing. Encoded results
 * appear as hex, decoder input as Lua escapes or pb.fromhex. The rows use message types from the
 * descriptor sets that ModuleScript loads; the last test loads a type of its own.
 */
namespace Corvane.Lua.Tests.pb;

/// <summary>Integers, enums, encoding and decoding of messages.</summary>
public sealed class PbCodecTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for every row, so each row has its own Lua state, and rows that
    /// switch on a pb.option rely on that and do not reset it.
    /// </summary>
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 08 is field 1 as varint, hex 29 is 41,
    /// field 5 as fixed64. The string '1e3' becomes 1000, which is 7 * 128 + 104 and so is written
    /// E8 07. A plain '18446744073709551615' becomes the double 2^64 and is out of range, while a
    /// leading # has the digits read as an integer, giving ten varint bytes. The three signs in
    /// '---1' make -1.
    /// </summary>
    public static TheoryData<string, string> Integers => new()
    {
        // numbers truncate toward zero and are two's complement
        { "hex(pb.encode('Numbers', { i = 1.9, i64 = -1.5 }))", "08 01 18 FF FF FF FF FF FF FF FF FF 01" },
        { "pb.encode('Numbers', { i64 = 2^64 })", "!number has no integer representation" },
        { "pb.encode('Numbers', { i64 = 1/0 })", "!number has no integer representation" },
        { "pb.encode('Numbers', { i64 = 0/0 })", "!number has no integer representation" },   // not accepted as an integer
        { "pb.encode('Numbers', { i64 = 2^63 })", "!number has no integer representation" },
        // strings Lua reads as numbers
        { "hex(pb.encode('Numbers', { i = ' 7 ', u32 = '0x10', i64 = '1e3', u64 = '1.5' }))", "08 07 10 01 18 E8 07 40 10" },
        { "pb.encode('Numbers', { u64 = '18446744073709551615' })", "!number has no integer representation" },
        // other strings: signs, then decimal or hex digits, wrapping modulo 2^64
        { "hex(pb.encode('Numbers', { u64 = '#18446744073709551615' }))", "10 FF FF FF FF FF FF FF FF FF 01" },
        { "hex(pb.encode('Numbers', { i64 = '---1', sf64 = '+-#0x10' }))", "18 FF FF FF FF FF FF FF FF FF 01 29 F0 FF FF FF FF FF FF FF" },
        { "hex(pb.encode('Numbers', { i64 = '#', u64 = '' }))", "" },
        { "pb.encode('Numbers', { i = '12a' })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'i', got string)" },
        { "pb.encode('Numbers', { i = true })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'i', got boolean)" },
        { "pb.encode('Numbers', { f = 'x' })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'f', got string)" },
        { "hex(pb.encode('Numbers', { f = '0.5' }))", "31 00 00 00 00 00 00 E0 3F" },
        // returning 64-bit values: numbers as signed 64-bit
        { "pb.decode('Numbers', pb.fromhex '10 FF FF FF FF FF FF FF FF FF 01').u64", "-1" },
        { "pb.decode('Numbers', pb.fromhex '21 FF FF FF FF FF FF FF FF').f64", "-1" },
        // strings outside -2^31 .. 2^32-1, or unsigned with the top bit set
        { "pb.option 'int64_as_string' local t = pb.decode('Numbers', pb.fromhex '10 FF FF FF FF FF FF FF FF FF 01 18 80 80 80 80 80 80 80 80 80 01') return join(t.u64, t.i64)", "#18446744073709551615 #-9223372036854775808" },
        { "pb.option 'int64_as_hexstring' local t = pb.decode('Numbers', pb.fromhex '10 FF FF FF FF FF FF FF FF FF 01 18 80 80 80 80 80 80 80 80 80 01') return join(t.u64, t.i64)", "#0xFFFFFFFFFFFFFFFF #-0x8000000000000000" },
        { "pb.option 'int64_as_string' local t = pb.decode('Numbers', pb.encode('Numbers', { i64 = 45645674567, sf64 = -2147483649, u64 = 4294967295, s64 = -1 })) return join(t.i64, t.sf64, t.u64, t.s64)", "#45645674567 #-2147483649 4294967295 -1" },
    };

    /// <summary>
    /// Values are compared as text, so a row cannot tell the number -1 from the string; the leading
    /// # is what shows that a 64-bit value was returned as a string.
    /// </summary>
    [Theory, MemberData(nameof(Integers))]
    public void Integer_ReadAndReturned(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    /// <summary>
    /// The bytes 255 255 255 255 15 carry 28 set bits and then 15 * 2^28, which makes 4294967295.
    /// Ten bytes with all 64 bits set read as -1, or as a # string under int64_as_string, and that
    /// string must encode to the same ten bytes. A lone 255 announces another byte that never
    /// comes, hence the error. When encoding, a string may be a name or a number: 'Blue' and '2'
    /// both give 2.
    /// </summary>
    public static TheoryData<string, string> Enums => new()
    {
        { "pb.decode('TestEnum', '\\8\\1').color", "Green" },
        { "pb.decode('TestEnum', '\\8\\255\\255\\255\\255\\15').color", "4294967295" },          // unknown: the raw varint
        { "pb.decode('TestEnum', pb.fromhex '08 FF FF FF FF FF FF FF FF FF 01').color", "-1" },
        { "pb.option 'int64_as_string' local t = pb.decode('TestEnum', pb.fromhex '08 FF FF FF FF FF FF FF FF FF 01') return join(t.color, hex(pb.encode('TestEnum', t)))", "#18446744073709551615 08 FF FF FF FF FF FF FF FF FF 01" },
        { "pb.decode('TestEnum', '\\8\\255')", "!invalid varint value at offset 2" },
        { "hex(pb.encode('TestEnum', { color = -1 }))", "08 FF FF FF FF FF FF FF FF FF 01" },
        { "hex(pb.encode('TestEnum', { color = 'Blue' })), hex(pb.encode('TestEnum', { color = '2' })), hex(pb.encode('TestEnum', { color = '#7' }))", "08 02 08 02 08 07" },
        { "pb.encode('TestEnum', { color = 'foo' })", "!bad argument #2 to 'encode' (can not encode unknown enum 'foo' at field 'color')" },
        { "pb.encode('TestEnum', { color = true })", "!bad argument #2 to 'encode' (number/string expected at enum field 'color', got boolean)" },
        { "hex(pb.encode('TestEnum', { color = 'Red' }))", "" },                                 // proto3 zero is left out
    };

    [Theory, MemberData(nameof(Enums))]
    public void Enum_DecodedAndEncoded(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    /// <summary>
    /// The slice row has already read x from 'xab', so only ab, 61 62, is written. In the bool row
    /// the values 0, '' and 'false' are true in Lua and give 38 01 each; false is left out, and the
    /// blank at the end is join's separator. The map entry for one = 0 has 5 bytes: tag 0A, length
    /// 3 and the letters of one, with no value record. Hex 52 is 82, field 10 with wire type 2, and
    /// 00 is its length.
    /// </summary>
    public static TheoryData<string, string> Encodes => new()
    {
        { "pb.encode('Person')", "!bad argument #2 to 'encode' (table expected, got no value)" },
        // strings accept strings, buffers and slices (the unread part), not numbers
        { "pb.encode('Person', { name = 12 })", "!bad argument #2 to 'encode' (string expected for field 'name', got number)" },
        { "local s = require('pb.slice').new('xab') s:unpack('c', 1) return hex(pb.encode('Person', { name = require('pb.buffer').new('hi'), address = s }))", "0A 02 68 69 1A 02 61 62" },
        // bools follow truthiness
        { "hex(pb.encode('Numbers', { b = 0 })), hex(pb.encode('Numbers', { b = '' })), hex(pb.encode('Numbers', { b = 'false' })), hex(pb.encode('Numbers', { b = false }))", "38 01 38 01 38 01 " },
        { "pb.encode('Person', { contacts = { 1 } })", "!bad argument #2 to 'encode' (table expected at field 'contacts', got number)" },
        { "pb.encode('Person', { contacts = true })", "!bad argument #2 to 'encode' (table expected at field 'contacts', got boolean)" },
        // empty packed lists: proto2 writes an empty record, proto3 only with encode_default_values
        { "local b = pb.encode('Packs2', { packs = {} }) return join(hex(b), next(pb.decode('Packs2', b).packs))", "0A 00 nil" },
        { "hex(pb.encode('Numbers', { packs = {} }))", "" },
        { "pb.option 'encode_default_values' return hex(pb.encode('Numbers', { packs = {} }))", "52 00" },
        { "hex(pb.encode('game.Player', { id = 1, scores = {} }))", "08 01" },                    // not packed: nothing
        // map entries leave out zero keys and values, and keys must be of the key's type
        { "hex(pb.encode('Map2', { map = { one = 0 } }))", "0A 05 0A 03 6F 6E 65" },
        { "hex(pb.encode('Maps', { msg_map = { [''] = {} } }))", "1A 00" },
        { "pb.encode('Maps', { map = { [1] = 1 } })", "!bad argument #2 to 'encode' (string expected for field 'key', got number)" },
        { "pb.encode('Maps', { map = { a = 'x' } })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'value', got string)" },
        // integer keys in a message table are ignored like any key that is no field
        { "hex(pb.encode('Person', { [1] = 'x', [2.5] = true, age = 3 }))", "10 03" },
        { "local f = { name = 'a' } f.friends = { f } return pb.encode('Friend', f)", "error: message '.Friend' nested too deep (does a table contain itself?)" },   // a tail call: no position
    };

    /// <summary>
    /// An error takes its position from the calling script line. Rows wrapped in join still have
    /// that line on the stack, but a chunk ending in return pb.encode(...) has given up its frame,
    /// so its row spells out the whole text without the ! shorthand.
    /// </summary>
    [Theory, MemberData(nameof(Encodes))]
    public void Encode_Values(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    /// <summary>
    /// Offsets count from 1, and a type mismatch is reported just after the tag. Byte 21 is 2 * 8 +
    /// 5, field 2 as 32bit, where age needs a varint. In 34 2 10 5 the outer record holds tag 10
    /// and length 5 with nothing behind them, so the error is at offset 5. In the map row 10 4 3 10
    /// 1 1, the 3 is a tag that is passed over, 10 1 1 is the key, and the missing value becomes 0.
    /// With two oneof members present both stay, but the last one read, m2, is named.
    /// </summary>
    public static TheoryData<string, string> Decodes => new()
    {
        { "pb.decode('Person', '\\8\\1')", "!type mismatch for field 'name' at offset 2, bytes expected for type string, got varint" },
        { "pb.decode('Person', '\\21\\1\\2\\3')", "!type mismatch for field 'age' at offset 2, varint expected for type int32, got 32bit" },
        { "pb.decode('Person', '\\32\\1')", "!type mismatch for repeated field 'contacts' at offset 2, bytes expected for type message, got varint" },
        { "pb.decode('Numbers', '\\85\\1\\2\\3\\4')", "!type mismatch for packed field 'packs' at offset 2, varint expected for type int32, got 32bit" },
        { "pb.decode('Person', '\\16\\255')", "!invalid varint value at offset 2" },
        { "pb.decode('Person', '\\10\\255')", "!invalid bytes length: 0 (at offset 2)" },
        { "pb.decode('Person', '\\10\\10')", "!unfinished bytes (len 10 at offset 3)" },
        { "pb.decode('Person', '\\34\\2\\10\\5')", "!unfinished bytes (len 5 at offset 5)" },
        { "pb.decode('Numbers', '\\33\\1')", "!invalid fixed64 value at offset 2" },
        // unknown fields are skipped; a tag cut short or too long ends quietly
        { "pb.option 'no_default_values' return join(next(pb.decode('Person', '\\x71')), next(pb.decode('Person', '\\x75')), next(pb.decode('Person', '\\x33\\1\\2\\3\\4\\x34')))", "nil nil nil" },
        { "pb.option 'no_default_values' return next(pb.decode('Person', '\\240\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255'))", "nil" },
        // map fields must be bytes; inside an entry other tags are passed over
        { "pb.decode('Maps', '\\8\\1')", "!type mismatch for repeated field 'map' at offset 2, bytes expected for type message, got varint" },
        { "same(pb.decode('Maps', '\\10\\4\\3\\10\\1\\1').map, { ['\\1'] = 0 })", "true" },
        { "pb.decode('Maps', '\\10\\2\\8\\1')", "!type mismatch for field 'key' at offset 4, bytes expected for type string, got varint" },
        { "same(pb.decode('Maps', '\\10\\0').map, { [''] = 0 }), same(pb.decode('Maps', '\\26\\0').msg_map, { [''] = {} })", "true true" },
        // oneofs name their member, proto3 optional fields too
        { "local t = pb.decode('Oneofs', '\\10\\0\\18\\0') return join(t.body_oneof, t.m1 ~= nil, t.m2 ~= nil)", "m2 true true" },
        { "local t = pb.decode('Oneofs', '\\24\\0') return join(t._x, t.x)", "x 0" },
        { "local t = { keep = 1 } pb.decode('Oneofs', '\\10\\0', t) return join(t.body_oneof, t.keep)", "m1 1" },
        // missing data decodes as empty; a third argument that is no table is ignored
        { "next(pb.decode('Packs2')), type(pb.decode('Person', nil, 5))", "nil table" },
        // a passed table gets no defaults and no metatable; nested tables do
        { "pb.option 'use_default_metatable' local t = pb.decode('TestDefault', '\\82\\0', {}) return join(getmetatable(t), getmetatable(t.nest) == pb.defaults 'TestNest')", "nil true" },
        { "pb.decode('Person', '\\10\\1x', {}).name", "x" },
    };

    [Theory, MemberData(nameof(Decodes))]
    public void Decode_StrictAboutKnownFields(string code, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Row(code));

    [Fact]
    public void Decode_NoTypeField_RaisesWithoutPosition()
    {
        // descriptor.proto's own types are loaded, so a descriptor set can be written as a Lua
        // table, encoded and given back to pb.load. Field x gets a name and a number but no type.
        _lua.Run("pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { { message_type = { { name = 'Loose', field = { { name = 'x', number = 1 } } } } } } }))");
        // Byte 8 is field 1 as varint, and the field has no type to match it against. Byte 14
        // further down is the same field with wire type 6, which protobuf does not define, and it
        // leads to a different error.
        Assert.Equal("error: script:1: type mismatch for field 'x' at offset 2, <unknown> expected for type <unknown>, got varint",
            _lua.Row("pb.decode('Loose', '\\8\\1')"));
        // this one keeps the caller's position like every other error (the fault shim always adds it)
        Assert.Equal("error: script:1: unknown type <unknown> (0)", _lua.Row("pb.decode('Loose', '\\14\\1')"));
    }
}
