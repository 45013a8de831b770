/*
 * Checks the Lua-side buffer, slice, conv, unsafe, io and typefmt functions by running small Lua
 * snippets and comparing the text they give with an expected text. Each table of rows feeds a
 * theory that hands its row to Check, which completes the snippet, runs it in _lua and compares.
 * An expected text that starts with "!" stands for the error the snippet must raise. The two facts
 * at the end call ModuleScript directly, because one passes an argument to its script and the
 * other needs a second Lua state.
 */
namespace Corvane.Lua.Tests.pb;

/// <summary>pb.buffer, pb.slice and their format letters, pb.typefmt, pb.conv, pb.io and pb.unsafe.</summary>
public sealed class PbCompanionTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each row and each fact, so an option set by one snippet
    /// ends with its own ModuleScript.
    /// </summary>
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Check puts this in front of a snippet, so the trailing space is needed to keep the two
    /// apart. Rows may use these four locals freely; pb.io is not among them, so rows that need it
    /// call require themselves.
    /// </summary>
    private const string Modules = "local buffer, slice, conv, unsafe = require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.unsafe' ";

    /// <summary>
    /// Letters decide the encoding: 'i' sign-extends -1 to a ten-byte varint, while 'j' and 'J'
    /// zigzag, so -1 and -2 become 01 and 03. Parentheses add a length prefix: 'v(vt)' with 10, 8,
    /// 'x' gives 0A, then 03 for the three bytes 08 01 78. '#' takes an earlier buffer length and
    /// puts the size of all that follows in at that point: length 1 with 08 01 after it gives 0A 02
    /// 08 01. Argument numbers in errors leave out self in a method call, but count a buffer passed
    /// to buffer.pack.
    /// </summary>
    public static TheoryData<string, string> Packed => new()
    {
        { "hex(buffer.pack('vvv', 1, 2, 3))", "01 02 03" },
        { "buffer.pack('s', 'foo'), buffer.pack('cc', 'foo', 'bar')", "\u0003foo foobar" },
        { "hex(buffer.pack('d', 4294967295)), hex(buffer.pack('q', '#9223372036854775807'))", "FF FF FF FF FF FF FF FF FF FF FF 7F" },
        { "hex(buffer.pack('i', -1)), hex(buffer.pack('jJ', -1, -2)), hex(buffer.pack('uU', 1, '#0xFFFFFFFFFFFFFFFF'))", "FF FF FF FF FF FF FF FF FF 01 01 03 01 FF FF FF FF FF FF FF FF FF 01" },
        { "hex(buffer.pack('xyXY', 1, -1, 1, -1))", "01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF" },
        { "hex(buffer.pack('fF', 1, '1'))", "00 00 80 3F 00 00 00 00 00 00 F0 3F" },
        { "hex(buffer.pack('bbb', 0, nil, false))", "01 00 00" },                                   // truthiness
        { "hex(buffer.pack('v(vt)', 10, 8, 'x'))", "0A 03 08 01 78" },                               // a nested record
        { "local b = buffer.new() b:pack('v', 10) local len = #b pb.encode('TestNest', { value = 1 }, b) return hex(b:pack('#', len))", "0A 02 08 01" },
        { "buffer.pack('#', 5)", "!encode bytes failed" },
        { "buffer.pack('S', {})", "!bad argument #2 to 'pack' (unknown type message)" },
        { "buffer.pack('v v', 1, 2)", "!bad argument #1 to 'pack' (invalid formater: ' ')" },
        { "buffer.new():pack('E')", "!bad argument #1 to 'pack' (invalid formater: 'E')" },
        { "buffer.new():pack('(')", "!bad argument #1 to 'pack' (unmatch '(' in format)" },
        { "buffer.pack(buffer.new(), '(')", "!bad argument #2 to 'pack' (unmatch '(' in format)" },
        { "buffer.pack(')')", "!bad argument #1 to 'pack' (unexpected ')' in format)" },
        { "buffer.pack('v', '12a')", "!integer format error: '12a'" },
        { "buffer.pack('v', true)", "!bad argument #2 to 'pack' (number/string expected, got boolean)" },
        { "buffer.new():pack('i', 'x')", "!bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)" },
        { "buffer.pack('s', 1)", "!bad argument #2 to 'pack' (string/buffer/slice expected, got number)" },
        { "buffer.pack()", "!bad argument #1 to 'pack' (string expected, got no value)" },
        { "local b = buffer.new('x') pcall(b.pack, b, 'vv', 1, true) return hex(b:result())", "78" },   // a failed pack leaves the buffer
    };

    [Theory, MemberData(nameof(Packed))]
    public void Pack_Letters(string code, string expected) => Check(code, expected);

    /// <summary>
    /// A varint holds seven bits a byte, low bits first, so AC 02 is 44 + 2 * 128 = 300. In
    /// 'v@*v+v' with 3 and -2, v reads 1, @ gives position 2, * goes to 3 where v reads 3, and +
    /// steps from 4 back to 2. Running out of data before a value gives nil and stops, but a value
    /// cut short is an error. Ten bytes of all ones show the narrowing: 'u' keeps the low 32 bits,
    /// and 'j' undoes the zigzag on those to reach -2147483648.
    /// </summary>
    public static TheoryData<string, string> Unpacked => new()
    {
        { "slice.unpack(pb.fromhex 'AC 02 05', 'vv')", "300 5" },
        { "slice.unpack('\\1\\2\\3', 'v@*v+v', 3, -2)", "1 2 3 2" },                              // position, absolute and relative moves
        { "slice.unpack('\\1\\2\\3', '*v+v', -1, -5)", "3 1" },                                  // moves are clamped to the data
        { "slice.unpack('\\2ab\\3cd', 'sc', 3)", "ab \u0003cd" },
        { "slice.new('\\1\\2'):unpack('vvv')", "1 2 nil" },                                      // at the end: nil and stop
        { "slice.unpack('', 'v')", "nil" },
        { "slice.unpack('\\255', 'v')", "!invalid varint value at offset 1" },
        { "slice.unpack(pb.fromhex 'FF FF FF FF FF FF FF FF FF FF FF 01', 'v')", "!invalid varint value at offset 1" },
        { "slice.unpack('\\1', 'd')", "!invalid fixed32 value at offset 1" },
        { "slice.unpack('\\1', 'q')", "!invalid fixed64 value at offset 1" },
        { "slice.unpack('\\5a', 's')", "!invalid bytes value at offset 1" },
        { "slice.unpack('ab', 'c', 3)", "!invalid sub string at offset 1" },
        { "slice.unpack('ab', 'c')", "!format argument exceed" },
        { "slice.unpack('\\1', 'g')", "!unknown type group (10)" },
        { "slice.unpack(true, 'v')", "!bad argument #1 to 'unpack' (string/buffer/slice expected, got boolean)" },
        { "slice.unpack('\\1', 'v ')", "!bad argument #2 to 'unpack' (invalid formater: ' ')" },
        { "pb.option 'int64_as_string' return join(slice.unpack(pb.fromhex 'FF FF FF FF FF FF FF FF FF 01', 'v', 1), slice.unpack(pb.fromhex 'FF FF FF FF FF FF FF FF FF 01', 'I'))", "#18446744073709551615 -1" },
        { "pb.option 'int64_as_string' local d = pb.fromhex 'FF FF FF FF FF FF FF FF FF 01' return join(slice.unpack(d, 'u'), slice.unpack(d, 'j'), slice.unpack(d, 'J'))", "4294967295 -2147483648 #-9223372036854775808" },
        { "local s = slice.new('\\1\\2\\3') s:unpack('v') return join(s:result(), s:tohex(), pb.tohex(s), pb.result(s), #s)", "\u0002\u0003 02 03 02 03 \u0002\u0003 2" },
    };

    [Theory, MemberData(nameof(Unpacked))]
    public void Unpack_Letters(string code, string expected) => Check(code, expected);

    /// <summary>
    /// A slice keeps a stack of ranges. In the 'sword' row, unpack 'v' takes the tag, enter reads
    /// the length and makes the record level 2, and leave goes back to level 1 behind the record,
    /// where nothing is left. level(n) gives position, start and end, so a fresh 'abcdef' answers 1
    /// 1 6. The raw slices point into the memory of a Lua string, so the local keep must hold that
    /// string while the slice is in use.
    /// </summary>
    public static TheoryData<string, string> Objects => new()
    {
        { "buffer.__index == buffer, buffer('foo', 'bar'):result(), slice('abcdef', 2, 3):result()", "true foobar bc" },
        { "buffer.tohex('ab'), buffer.result(slice.new('abc'), 2), buffer.fromhex('61 62'), buffer.delete('x')", "61 62 bc ab" },
        { "pb.result('abcdef', 2, -2), pb.tohex('\\1\\2', 2)", "bcde 02" },
        { "local b = buffer.new('ab') b:delete() local n = #b b:reset('x', 'yz') return join(n, #b, tostring(b):match('^pb.Buffer: ') ~= nil)", "0 3 true" },
        // slice levels
        { "local s = slice.new(pb.encode('Person', { contacts = { { name = 'sword' } } })) local _ = s:unpack('v') s:enter() local level = s:level() local _, name = s:unpack('vs') local s2, outer = s:leave() return join(level, name, outer, s2 == s, #s)", "2 sword 1 true 0" },
        { "local s = slice.new('abcdef', 2, 4) s:leave() return #s", "6" },
        { "local s = slice.new('abcdef') return join(s:level(0))", "1 1 6" },
        { "local s = slice.new('\\2ab') s:enter() return join(s:leave(3))", "!bad argument #1 to 'leave' (level (3) exceed max level 2)" },
        { "slice.new('\\255'):enter()", "!calling 'enter' on bad self (bytes wireformat expected at offset 1)" },
        { "local s = slice.new('ab') s:delete() local a = s:level() s:reset() return join(a, s:level())", "0 0" },
        { "local s = slice.new('abcdef') s:enter(2, 4) return join(s:result(), s:level(), s:level(1))", "bcd 2 1 1 6" },
        // raw slices over caller memory
        { "local keep = 'data' local s = unsafe.slice(unsafe.touserdata(keep)) return join(tostring(s):match(' %(raw%)$') ~= nil, s:unpack('c', 2))", "true da" },
        { "local keep = 'data' local s = unsafe.slice(unsafe.touserdata(keep)) return (s:level())", "!unsupport operation for raw mode slice" },
    };

    [Theory, MemberData(nameof(Objects))]
    public void Buffer_And_Slice(string code, string expected) => Check(code, expected);

    /// <summary>
    /// typefmt gives two values: a letter yields a type name and its type number, and a type name
    /// yields a letter and its wire type, such as J and 0 for sint64. Lua cuts each call but the
    /// last in a list to one value, so only the final number shows, or the one picked by select.
    /// The conv rows keep the low 32 bits: 0x12300000123 becomes 0x123, which is 291. Zigzag maps
    /// '---1', read as -1, to 1, and decodes 5 to -3.
    /// </summary>
    public static TheoryData<string, string> Types => new()
    {
        { "pb.typefmt 'F', pb.typefmt 'J'", "double sint64 18" },
        { "select(2, pb.typefmt 'd'), pb.typefmt '!'", "-1 ! -1" },
        { "pb.typefmt '.Phone', pb.typefmt 'Phone'", "message message 2" },
        { "pb.typefmt 'double', pb.typefmt 'float', pb.typefmt 'string', pb.typefmt 'group', pb.typefmt 'enum', pb.typefmt 'sint64'", "F f t g v J 0" },
        { "pb.typefmt 'bytes', pb.typefmt 'varint', pb.typefmt '64bit', pb.typefmt 'gstart', pb.typefmt '32bit'", "s v q ! d 5" },
        { "select(2, pb.typefmt 'message'), pb.typefmt ''", "11 ! 11" },
        { "pb.typefmt(1)", "!bad argument #1 to 'typefmt' (string/buffer/slice expected, got number)" },
        // conv
        { "conv.encode_int32(-1), conv.decode_int32(0xFFFFFFFF), conv.encode_int32(0x123FFFFFFFF), conv.encode_int32(0x123FFFFFFFE), conv.encode_int32(0x12300000123)", "-1 -1 -1 -2 291" },
        { "pb.option 'int64_as_string' return conv.encode_int32(-1)", "#18446744073709551615" },
        { "conv.encode_uint32(-1), conv.decode_uint32(2^32 + 5)", "4294967295 5" },
        { "conv.encode_sint32('---1'), conv.encode_sint32('1.5'), conv.decode_sint32(5), conv.decode_sint64(0xFFFFFFFF)", "1 2 -3 -2147483648" },
        { "conv.encode_float(1), conv.decode_float(1065353216), conv.encode_double(-1) == -4616189618054758400, conv.decode_double(conv.encode_double(0.1))", "1065353216 1 true 0.1" },
        { "conv.encode_sint64(true)", "!bad argument #1 to 'encode_sint64' (number/string expected, got boolean)" },
        { "conv.decode_sint32('@xyz')", "!integer format error: '@xyz'" },
        { "conv.encode_float('x')", "!bad argument #1 to 'encode_float' (number expected, got string)" },
        // unsafe
        { "local keep = pb.fromhex '08 96 01' local p, n = unsafe.touserdata(keep) return join(type(p), n, unsafe.decode('game.Player', p, n).id)", "userdata 3 150" },
        { "local p, n = unsafe.touserdata(io.stdout) return join(type(p), n)", "userdata 0" },
        { "local keep = '' return join(unsafe.load(unsafe.touserdata(keep)))", "true 1" },
        { "unsafe.load(true, 1)", "!bad argument #1 to 'load' (userdata expected, got boolean)" },
        { "unsafe.load(unsafe.touserdata(nil), 1)", "!bad argument #1 to 'load' (userdata expected, got userdata)" },
        { "unsafe.decode('', true, 1)", "!bad argument #2 to 'decode' (userdata expected, got boolean)" },
        { "unsafe.slice((unsafe.touserdata('x')))", "!bad argument #2 to 'slice' (number expected, got no value)" },
        { "unsafe.use 'local'", "true" },
        { "unsafe.use 'x'", "!invalid option 'x'" },
        // io failures carry the system's text and number
        { "require('pb.io').read('/no/such/file')", "nil /no/such/file: No such file or directory 2" },
        { "pb.loadfile('/no/such/file')", "nil /no/such/file: No such file or directory 2" },
        { "require('pb.io').dump('/no/such/dir/file', 'x')", "nil /no/such/dir/file: No such file or directory 2" },
    };

    [Theory, MemberData(nameof(Types))]
    public void Typefmt_Conv_Unsafe_Io(string code, string expected) => Check(code, expected);

    /// <summary>
    /// Takes either a list of expressions or a full chunk. Statements such as local or a bare call
    /// before the result need an explicit return in the snippet, since they cannot stand inside the
    /// join call.
    /// </summary>
    private void Check(string code, string expected)
    {
        // The choice is a plain text search for "return " with its space, wherever it occurs in
        // the snippet. Without it the code becomes the arguments of join, which puts the values
        // into one text with spaces between them: "conv.encode_uint32(-1), conv.decode_uint32(2^32
        // + 5)" gives "4294967295 5".
        var chunk = code.Contains("return ", StringComparison.Ordinal) ? Modules + code : Modules + $"return join({code})";
        Assert.Equal(ModuleScript.Expected(expected), _lua.Run(chunk));
    }

    /// <summary>
    /// The bytes 00 and FF would be cut or changed if dump or read treated the data as text or as a
    /// zero-terminated string. The two data arguments also show that dump writes its pieces one
    /// after the other.
    /// </summary>
    [Fact]
    public void Io_DumpThenRead_RoundTripsBytes()
    {
        // The GUID gives each run its own file, so test runs at the same time do not touch each
        // other's data.
        var path = Path.Combine(Path.GetTempPath(), $"corvane-pbio-{Guid.NewGuid():N}.bin");
        try
        {
            // The script receives the path through "...", so no separators in it need escaping
            // inside Lua source. In the raw literal "\0\255" reaches Lua unchanged, and Lua turns
            // it into the two bytes.
            Assert.Equal("true 00 FF 61", _lua.Run("""
                local io = require "pb.io"
                local path = ...
                local ok = io.dump(path, "\0\255", "a")
                return tostring(ok) .. " " .. hex(io.read(path))
                """, path));
        }
        finally
        {
            // File.Delete does nothing when the file does not exist, so a failed dump still shows
            // up as the failed assertion.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Types loaded in one Lua state after unsafe.use "global" must be found by another state that
    /// makes the same choice, and must stay out of that state's local types.
    /// </summary>
    [Fact]
    public void Unsafe_UseGlobal_SharesTypesAcrossStates()
    {
        // The second state loads nothing itself, so any shared type it finds was loaded through
        // _lua.
        using var other = new ModuleScript();
        // Selecting "global" comes before clear and load, so that both act on the shared types.
        // The descriptor schema has to be loaded there first, because encoding the
        // FileDescriptorSet that defines shared.Ping looks up its own type in the same place. A
        // chunk without a return gives "nil", and a failed assert would give another text.
        Assert.Equal("nil", _lua.Run("""
            local unsafe = require "pb.unsafe"
            local descriptor = require("pb.io").read(DESCRIPTORS .. "/descriptor.pb")
            unsafe.use "global"
            pb.clear()
            assert(pb.load(descriptor))
            local set = { file = { { name = "shared.proto", package = "shared",
              message_type = { { name = "Ping", field = { { name = "n", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } } } } } } }
            assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", set)))
            """));
        // Field 1 with value 2 encodes as 08 02, which proves that the type came from the shared
        // set. After switching back to "local" the lookup gives nil, so using the global types did
        // not copy them.
        Assert.Equal("08 02 | nil", other.Run("""
            local unsafe = require "pb.unsafe"
            unsafe.use "global"
            local global = hex(pb.encode("shared.Ping", { n = 2 }))
            unsafe.use "local"
            return global .. " | " .. tostring((pb.type("shared.Ping")))
            """));
        // _lua still has "global" selected, so this empties the shared types, which would
        // otherwise stay visible to later tests in the process.
        _lua.Run("pb.clear()");
    }
}
