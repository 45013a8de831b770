using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Lua;
using Corvane.Lua.Modules.Pb;
using Corvane.Lua.Modules.Struct;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Corvane.Lua.LuaNative;

namespace Bench;

/// <summary>
/// pb.decode and pb.encode of one FileDescriptorSet (descriptor.proto itself: nested messages, enums, strings,
/// repeated fields), beside Google.Protobuf's generated code for the same message type (the baseline: managed objects
/// instead of Lua tables) and a Lua deep copy of the decoded tables (what building the same tables costs in Lua itself).
/// Each Lua call is one protected call of a small Lua function; struct.pack of a small record is measured alone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public unsafe class PbCodecBenchmarks
{
    private byte[] _set = null!;
    private FileDescriptorSet _parsed = null!;
    private nint _L;
    private int _decode;
    private int _encode;
    private int _pack;
    private int _copy;

    [GlobalSetup]
    public void Setup()
    {
        _parsed = new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto() } };
        _set = _parsed.ToByteArray();
        _L = luaL_newstate();
        luaL_openlibs(_L);
        PbModule.Open(_L);
        StructModule.Open(_L);
        const string code = """
            local data = ...
            local pb, struct = require "pb", require "struct"
            local T = ".google.protobuf.FileDescriptorSet"
            -- a pb state starts empty: the set holds descriptor.proto, whose types describe the set itself
            assert(pb.load(data))
            local decoded = pb.decode(T, data)
            local function copy(t)
              local r = {}
              for k, v in pairs(t) do r[k] = type(v) == "table" and copy(v) or v end
              return r
            end
            return function() return pb.decode(T, data) end,
                   function() return pb.encode(T, decoded) end,
                   function() return struct.pack("<i h d c4", 7, -2, 0.5, "abcd") end,
                   function() return copy(decoded) end
            """;
        if (luaL_loadbuffer(_L, Encoding.UTF8.GetBytes(code), "=bench") != LUA_OK) throw new InvalidOperationException(lua_tostring(_L, -1));
        lua_pushbytes(_L, _set);
        if (lua_pcall(_L, 1, 4, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(_L, -1));
        _copy = luaL_ref(_L, LUA_REGISTRYINDEX);
        _pack = luaL_ref(_L, LUA_REGISTRYINDEX);
        _encode = luaL_ref(_L, LUA_REGISTRYINDEX);
        _decode = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => lua_close(_L);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public FileDescriptorSet Decode_GoogleProtobuf() => FileDescriptorSet.Parser.ParseFrom(_set);

    [Benchmark, BenchmarkCategory("decode")]
    public void Decode_Pb() => CallLua(_decode);

    [Benchmark, BenchmarkCategory("decode")]
    public void Copy_LuaTables() => CallLua(_copy);

    [Benchmark, BenchmarkCategory("encode")]
    public byte[] Encode_GoogleProtobuf() => _parsed.ToByteArray();

    [Benchmark, BenchmarkCategory("encode")]
    public void Encode_Pb() => CallLua(_encode);

    [Benchmark, BenchmarkCategory("struct")]
    public void Pack_Struct() => CallLua(_pack);

    private void CallLua(int function)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, function);
        if (lua_pcall(_L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(_L, -1));
        lua_settop(_L, 0);
    }
}
