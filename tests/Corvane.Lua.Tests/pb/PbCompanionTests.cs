namespace Corvane.Lua.Tests.pb;

public sealed class PbCompanionTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Packed => new()
    {
        { "pb.pack('v', 300)", "AC 02" },
        { "pb.pack('i', -1)", "FF FF FF FF FF FF FF FF FF 01" },
        { "pb.pack('j J', -1, -2)", "01 03" },                    // zigzag
        { "pb.pack('u U', 1, '#0xFFFFFFFFFFFFFFFF')", "01 FF FF FF FF FF FF FF FF FF 01" },
        { "pb.pack('d q', 1, 2)", "01 00 00 00 02 00 00 00 00 00 00 00" },
        { "pb.pack('x y X Y', 1, -1, 1, -1)", "01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF" },
        { "pb.pack('f F', 1, 1)", "00 00 80 3F 00 00 00 00 00 00 F0 3F" },
        { "pb.pack('b b', true, false)", "01 00" },
        { "pb.pack('s c', 'ab', 'cd')", "02 61 62 63 64" },
        { "pb.pack('v(vs)', 10, 8, 'x')", "0A 03 08 01 78" },      // a nested length-delimited record
    };

    [Theory, MemberData(nameof(Packed))]
    public void Pack_Formats_MatchWireBytes(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"return hex({call})"));

    [Fact]
    public void Pack_RecordsResult() =>
        Assert.Equal("08 96 01|08", _lua.Run("pb.encode('game.Player', { id = 150 }) return hex(pb.result()) .. '|' .. hex(pb.result(1, 1))"));

    public static TheoryData<string, string> Unpacked => new()
    {
        { "pb.unpack(pb.fromhex('AC 02 05'), 'vv')", "300 5" },
        { "pb.unpack(pb.fromhex('FF FF FF FF FF FF FF FF FF 01'), 'i')", "-1" },
        { "pb.unpack(pb.fromhex('01 03'), 'jJ')", "-1 -2" },
        { "pb.unpack(pb.fromhex('02 61 62 63 64'), 'sc', 2)", "ab cd" },
        { "pb.unpack(pb.fromhex('01 02 03'), 'v@*v+v', 3, -2)", "1 2 3 2" },   // position, absolute and relative moves
        { "pb.unpack(pb.fromhex('01 00 00 00 FF FF FF FF'), 'xy')", "1 -1" },
        { "pb.unpack(pb.fromhex('01 00'), 'bb')", "true false" },
        { "pb.unpack(pb.fromhex('AC'), 'v')", "error: script:1: invalid data for format 'v' at offset 1" }, // truncated varint
        { "pb.unpack('', 'Q')", "error: script:1: bad argument #2 to 'unpack' (invalid format 'Q')" },
    };

    [Theory, MemberData(nameof(Unpacked))]
    public void Unpack_Formats_ReadValues(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"return join({call})"));

    [Fact]
    public void Buffer_BuildsMessageDecodedByPb() =>
        Assert.Equal("7 hi 3 08 07 12 02 68 69", _lua.Run("""
            local buffer = require "pb.buffer"
            local b = buffer.new()
            b:pack("v v v s", 8, 7, 18, "hi")
            local t = pb.decode("game.Player", b)
            return t.id .. " " .. t.name .. " " .. #b:result(2, 4) .. " " .. b:tohex()
            """));

    [Fact]
    public void Buffer_ResetAndDelete_EmptyIt() =>
        Assert.Equal("2 0 3", _lua.Run("""
            local buffer = require "pb.buffer"
            local b = buffer.new("ab")
            local before = #b
            b:delete()
            local after = #b
            b:reset("x", "yz")
            return before .. " " .. after .. " " .. #b
            """));

    [Fact]
    public void Slice_WalksNestedRecords() =>
        Assert.Equal("1 | 2 5 | 90 sword | 1 0", _lua.Run("""
            local slice = require "pb.slice"
            -- Player { id = 1, items = { { name = "sword" } } }
            local s = slice.new(pb.encode("game.Player", { id = 1, items = { { name = "sword" } } }))
            local _, id = s:unpack("vv")
            local tag = s:unpack("v")
            s:enter()
            local level = s:level()
            local pos, start = s:level(2)
            local _, name = s:unpack("vs")
            local _, outer = s:leave()
            return id .. " | " .. level .. " " .. start .. " | " .. tag .. " " .. name .. " | " .. outer .. " " .. #s
            """));

    [Fact]
    public void Slice_Range_LimitsView() =>
        Assert.Equal("bc 2 true", _lua.Run("""
            local slice = require "pb.slice"
            local s = slice.new("abcd", 2, 3)
            return s:result() .. " " .. #s .. " " .. tostring(tostring(s):find("^pb.Slice: ") ~= nil)
            """));

    public static TheoryData<string, string> Conversions => new()
    {
        { "conv.encode_int32(-1)", "4294967295" },
        { "conv.decode_int32(4294967295)", "-1" },
        { "conv.encode_uint32(2^32 + 5)", "5" },
        { "conv.encode_sint32(-3)", "5" },
        { "conv.decode_sint32(5)", "-3" },
        { "conv.encode_sint64(-2^40)", "2199023255551" },
        { "conv.decode_sint64(2199023255551)", "-1099511627776" },
        { "conv.encode_float(1)", "1065353216" },
        { "conv.decode_float(1065353216)", "1" },
        { "conv.decode_double(conv.encode_double(0.1))", "0.1" },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Conv_ConvertsWireForms(string call, string expected) =>
        Assert.Equal(expected, _lua.Run($"local conv = require 'pb.conv' return tostring({call})"));

    [Fact]
    public void Io_DumpThenRead_RoundTripsBytes()
    {
        string path = Path.Combine(Path.GetTempPath(), $"corvane-pbio-{Guid.NewGuid():N}.bin");
        try
        {
            Assert.Equal("true 00 FF 61 nil", _lua.Run("""
                local io = require "pb.io"
                local path = ...
                local ok = io.dump(path, "\0\255", "a")
                local missing = io.read(path .. ".missing")
                return tostring(ok) .. " " .. hex(io.read(path)) .. " " .. tostring(missing)
                """, path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Unsafe_DecodesFromPointer() =>
        Assert.Equal("150 3 150", _lua.Run("""
            local unsafe = require "pb.unsafe"
            local data = pb.fromhex("08 96 01")
            local p, n = unsafe.touserdata(data)
            local s = unsafe.slice(p, n)
            local _, id = s:unpack("vv")
            return unsafe.decode("game.Player", p, n).id .. " " .. n .. " " .. id
            """));

    [Fact]
    public void Unsafe_UseGlobal_SharesTypesAcrossStates()
    {
        using var other = new ModuleScript();
        Assert.Equal("nil", _lua.Run("""
            local unsafe = require "pb.unsafe"
            unsafe.use "global"
            pb.clear()
            local set = { file = { { name = "shared.proto", package = "shared",
              message_type = { { name = "Ping", field = { { name = "n", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } } } } } } }
            assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", set)))
            """));
        Assert.Equal("08 02 | nil", other.Run("""
            local unsafe = require "pb.unsafe"
            unsafe.use "global"
            local global = hex(pb.encode("shared.Ping", { n = 2 }))
            unsafe.use "local"
            return global .. " | " .. tostring((pb.type("shared.Ping")))
            """));
        _lua.Run("pb.clear()");
    }
}
