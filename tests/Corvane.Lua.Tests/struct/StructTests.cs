using Corvane.Lua.Modules.Struct;
using Corvane.Lua.Tests.pb;
using CsCheck;

namespace Corvane.Lua.Tests.@struct;

public sealed class StructTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public StructTests() => _lua.Run("struct = require 'struct'");

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Packed => new()
    {
        { "struct.pack('<i', 1)", "01 00 00 00" },
        { "struct.pack('>i', 1)", "00 00 00 01" },
        { "struct.pack('>h', -2)", "FF FE" },
        { "struct.pack('<I2', 65535)", "FF FF" },
        { "struct.pack('<i3', -2)", "FE FF FF" },                    // odd integer sizes
        { "struct.pack('bB', -1, 255)", "FF FF" },
        { "struct.pack('<l', -1)", "FF FF FF FF FF FF FF FF" },      // long is 8 bytes
        { "struct.pack('<T', 2)", "02 00 00 00 00 00 00 00" },
        { "struct.pack('<d', 1)", "00 00 00 00 00 00 F0 3F" },
        { "struct.pack('>f', 0.5)", "3F 00 00 00" },
        { "struct.pack('s', 'ab')", "61 62 00" },                    // zero-terminated
        { "struct.pack('z', 'q')", "71 00" },
        { "struct.pack('c3', 'abcdef')", "61 62 63" },               // fixed length: the rest is cut
        { "struct.pack('c0', 'xyz')", "78 79 7A" },                  // c0: the string's own length
        { "struct.pack('xb', 5)", "00 05" },                         // padding byte
        { "struct.pack('!4 b i', 1, 2)", "01 00 00 00 02 00 00 00" }, // aligned to 4
        { "struct.pack('! b d', 1, 0)", "01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" }, // '!' alone: 8
        { "struct.pack('b i', 1, 2)", "01 02 00 00 00" },            // no alignment without '!'
        { "struct.pack('<I', 2^32 + 1)", "01 00 00 00" },            // wraps like a C cast
        { "struct.pack('<i', '7')", "07 00 00 00" },                 // numeric strings are numbers
    };

    [Theory, MemberData(nameof(Packed))]
    public void Pack_Formats_MatchBytes(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"return hex({call})"));

    public static TheoryData<string, string> Unpacked => new()
    {
        { "struct.unpack('<i', '\\1\\0\\0\\0')", "1 5" },                  // value, then the next position
        { "struct.unpack('>H', '\\0\\1')", "1 3" },
        { "struct.unpack('b', '\\255')", "-1 2" },
        { "struct.unpack('B', '\\255')", "255 2" },
        { "struct.unpack('<i3', '\\254\\255\\255')", "-2 4" },
        { "struct.unpack('<I8', '\\255\\255\\255\\255\\255\\255\\255\\127')", "9.2233720368548e+18 9" },
        { "struct.unpack('<i2 c0', '\\3\\0abc')", "abc 6" },               // c0 takes the length just read
        { "struct.unpack('s', 'hi\\0rest')", "hi 4" },
        { "struct.unpack('c2', 'abc', 2)", "bc 4" },                       // starting position
        { "struct.unpack('!4 b i', '\\1\\0\\0\\0\\2\\0\\0\\0')", "1 2 9" },
        { "struct.unpack('xb', '\\0\\5')", "5 3" },
        { "struct.unpack('<f', struct.pack('<f', 0.5))", "0.5 5" },
        { "struct.unpack('>d', struct.pack('>d', -2.25))", "-2.25 9" },
    };

    [Theory, MemberData(nameof(Unpacked))]
    public void Unpack_Formats_ReadValues(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"return join({call})"));

    public static TheoryData<string, string> Sizes => new()
    {
        { "struct.size('<d i2')", "10" },
        { "struct.size('!4 b i')", "8" },
        { "struct.size('!8 b d b')", "17" },
        { "struct.size('c5 x')", "6" },
        { "struct.size('')", "0" },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Size_Formats_CountBytes(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"return {call}"));

    public static TheoryData<string, string> Errors => new()
    {
        { "struct.unpack('i', '\\1')", "bad argument #2 to 'unpack' (data string too short)" },
        { "struct.unpack('s', 'abc')", "bad argument #2 to 'unpack' (unfinished string in data)" },
        { "struct.unpack('c0', 'abc')", "bad argument #1 to 'unpack' (format 'c0' needs a previous size)" },
        { "struct.unpack('b', 'a', 3)", "bad argument #3 to 'unpack' (offset out of range)" },
        { "struct.pack('i', 'x')", "bad argument #2 to 'pack' (number expected, got string)" },
        { "struct.pack('i')", "bad argument #2 to 'pack' (number expected, got no value)" },
        { "struct.pack('c4', 'ab')", "bad argument #2 to 'pack' (string too short)" },
        { "struct.pack('q', 1)", "bad argument #1 to 'pack' (invalid format option 'q')" },
        { "struct.pack('i9', 1)", "bad argument #1 to 'pack' (integral size 9 is out of limits [1,8])" },
        { "struct.pack('!3 i', 1)", "bad argument #1 to 'pack' (alignment 3 is not a power of 2)" },
        { "struct.pack('!8 i3', 1)", "bad argument #1 to 'pack' (format asks for alignment not power of 2)" },
        { "struct.size('s')", "bad argument #1 to 'size' (options 'c0', 's' and 'z' have undefined sizes)" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void BadInput_RaisesLuaError(string call, string message) =>
        Assert.Equal("error: script:1: " + message, _lua.Run(call));

    // Inputs that used to end the process; each must now be a Lua error that pcall catches, and the state goes on.
    public static TheoryData<string, string> Hostile => new()
    {
        // 129 × 16 MiB is past the longest Lua string: refused before the result takes any memory
        { "local s = string.rep('x', 2^24) local t = {} for i = 1, 129 do t[i] = s end return pcall(struct.pack, string.rep('c0', 129), unpack(t))",
          "false bad argument #1 to 'pack' (packed string would be longer than 2147483391 bytes)" },
        // c0 lengths that are no sizes at all: NaN, infinity, negative, past the data
        { "return pcall(struct.unpack, 'd c0', struct.pack('d', 0/0) .. 'abc')", "false bad argument #2 to 'unpack' (data string too short)" },
        { "return pcall(struct.unpack, 'd c0', struct.pack('d', 1/0) .. 'abc')", "false bad argument #2 to 'unpack' (data string too short)" },
        { "return pcall(struct.unpack, 'd c0', struct.pack('d', -1) .. 'abc')", "false bad argument #2 to 'unpack' (data string too short)" },
        { "return pcall(struct.unpack, 'd c0', struct.pack('d', 2^40) .. 'abc')", "false bad argument #2 to 'unpack' (data string too short)" },
        // the largest count a format can name, on a short string
        { "return pcall(struct.unpack, 'c16777216', 'abc')", "false bad argument #2 to 'unpack' (data string too short)" },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void HostileInput_IsACatchableError(string code, string expected)
    {
        Assert.Equal(expected, _lua.Run($"return join((function() {code} end)())"));
        Assert.Equal("3 5", _lua.Run("return join(struct.unpack('<i', struct.pack('<i', 3)))"));
    }

    [Fact]
    public void LargeResults_RoundTrip()
    {
        // 3 MiB: past the scratch buffer and pushed through the protected path
        Assert.Equal("true 3145733", _lua.Run(
            "local s = string.rep('ab', 3 * 2^19) local p = struct.pack('>I3 c0 B', #s, s, 7) " +
            "local back, seven, next = struct.unpack('>I3 c0 B', struct.pack('>I3', #s) .. s .. '\\7') " +
            "return join(back == s and seven == 7 and #p == #s + 4, next)"));
    }

    // The bound check behind unpack. Showing the overflow through Lua takes a string of nearly 2 GiB (4 GiB of memory
    // while it is built), too much for the suite, so the rows feed the check the positions such a string has.
    public static TheoryData<long, long, int, bool> Bounds => new()
    {
        { 0, 4, 4, true },                                // exactly the data
        { 1, 4, 4, false },                               // one byte past
        { 2147483391 - 8, 16777216, 2147483391, false },  // c16777216 near the end: position + size overflows an int
        { 100, long.MaxValue, 200, false },               // a c0 length as large as a long gets
        { 2147483391, 0, 2147483391, true },              // nothing at the very end
    };

    [Theory, MemberData(nameof(Bounds))]
    public void Fits_HoldsForPositionsNearTheLongestString(long position, long size, int length, bool fits) =>
        Assert.Equal(fits, StructModule.Fits(position, size, length));

    [Fact]
    public void PackUnpack_Integers_RoundTrip() =>
        Gen.Select(Gen.Int[1, 8], Gen.Long, Gen.Bool).Sample((size, value, littleEndian) =>
        {
            var shift = 64 - 8 * size;
            var expected = Math.Clamp(value << shift >> shift, -(1L << 52), 1L << 52); // exact in a double
            var endian = littleEndian ? "<" : ">";
            var fitted = expected << shift >> shift;
            Assert.Equal("true", _lua.Run(
                $"return struct.unpack('{endian}i{size}', struct.pack('{endian}i{size}', {expected})) == {fitted}"));
        }, iter: 500, threads: 1); // one Lua state: one thread
}
