namespace Corvane.Lua.Tests.pb;

/// <summary>
/// The rules for damaged input and for proto3 zeros, on two small messages built in Lua:
/// proto2 <c>rules.N { optional int32 a = 1; optional double d = 2; }</c> and
/// proto3 <c>rules.M { uint32 u32 = 3; int32 i32 = 1; double d = 2; }</c>.
/// </summary>
public sealed class PbDecodeRulesTests : IDisposable
{
    private const string Schema = """
        local function field(name, number, type)
          return { name = name, number = number, label = "LABEL_OPTIONAL", type = type }
        end
        assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = {
          { name = "rules2.proto", package = "rules", syntax = "proto2", message_type = { { name = "N", field = {
            field("a", 1, "TYPE_INT32"), field("d", 2, "TYPE_DOUBLE") } } } },
          { name = "rules3.proto", package = "rules", syntax = "proto3", message_type = { { name = "M", field = {
            field("u32", 3, "TYPE_UINT32"), field("i32", 1, "TYPE_INT32"), field("d", 2, "TYPE_DOUBLE") } } } },
        } })))
        function fields(t)
          local out = {}
          for _, k in ipairs({ "a", "d" }) do if t[k] ~= nil then out[#out + 1] = k .. "=" .. tostring(t[k]) end end
          return table.concat(out, " ")
        end
        """;

    private readonly ModuleScript _lua = new();

    public PbDecodeRulesTests() => Assert.Equal("nil", _lua.Run(Schema));

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Decodes => new()
    {
        { "00 08 01 08 02", "a=2" },                   // field number 0 is unknown: its varint is skipped
        { "FF FF FF FF FF 7F 08 01", "a=1" },          // a six-byte tag counts by its low 32 bits: an unknown field
        { "04 08 01 02", "a=1" },                      // group end, then a length without bytes: passed over by the tag
        { "08 01 FF FF FF 3F 08 02", "a=2" },          // wire type 7 on an unknown field: passed over by the tag
        { "1B 08 01", "a=1" },                         // a group without its end: passed over by the tag
        { "19 01 02 08 03", "a=3" },                   // an unknown fixed64 cut short: passed over by the tag
        { "08 01 10", "!type mismatch for field 'd' at offset 4, 64bit expected for type double, got varint" },
        { "0F 08 01", "!type mismatch for field 'a' at offset 2, varint expected for type int32, got <unknown>" },
        { "08 05 FF FF FF FF FF FF FF FF FF FF 01", "a=5" }, // an eleven-byte tag is cut short: decoding ends
    };

    [Theory, MemberData(nameof(Decodes))]
    public void Decode_DamagedInput_FollowsTheRules(string bytes, string expected) =>
        Assert.Equal(ModuleScript.Expected(expected), _lua.Run(
            $"return fields(pb.decode('rules.N', pb.fromhex('{bytes}')))"));

    public static TheoryData<string, string> Proto3Zeros => new()
    {
        { "{ u32 = 4294967296 }", "18 00" },                    // not zero as a Lua value; zero once narrowed
        { "{ u32 = 2^40 }", "18 00" },
        { "{ i32 = 4294967296 }", "08 00" },
        { "{ u32 = 0 }", "" },
        { "{ u32 = -0.0 }", "" },                               // -0.0 is zero on an integer field
        { "{ u32 = '#0' }", "" },
        { "{ d = -0.0 }", "11 00 00 00 00 00 00 00 80" },       // ... and written on a double field
        { "{ d = 0 }", "" },
    };

    [Theory, MemberData(nameof(Proto3Zeros))]
    public void Encode_Proto3_SkipsOnlyAZeroLuaValue(string table, string expected) =>
        Assert.Equal(expected, _lua.Run($"return hex(pb.encode('rules.M', {table}))"));
}
