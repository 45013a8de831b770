using System.Text;
using Corvane.Lua.Modules.Pb;
using Corvane.Lua.Modules.Struct;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Tests.pb;

/// <summary>
/// A raw Lua state with struct and pb registered, and the compiled test descriptor sets (and descriptor.proto's own)
/// loaded into pb. Scripts get
/// the globals hex(s) = pb.tohex(s), join(...) (all values as text, separated by blanks), same(a, b) (deep
/// equality) and DESCRIPTORS, the folder of the ".pb" files.
/// </summary>
public sealed class ModuleScript : IDisposable
{
    public static readonly string DescriptorFolder = Path.Combine(AppContext.BaseDirectory, "pb");

    private const string Prelude = """
        pb = require "pb"
        hex = pb.tohex
        DESCRIPTORS = ...
        function join(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
          return table.concat(out, " ")
        end
        function same(a, b)
          if type(a) ~= type(b) then return false end
          if type(a) ~= "table" then return a == b end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        for _, name in ipairs { "descriptor", "game", "hall", "person", "legacy" } do
          assert(pb.loadfile(DESCRIPTORS .. "/" .. name .. ".pb"))
        end
        """;

    public ModuleScript()
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        StructModule.Open(L);
        PbModule.Open(L);
        var prelude = Run(Prelude, DescriptorFolder);
        if (prelude != "nil") throw new InvalidOperationException("prelude failed: " + prelude);
    }

    public nint L { get; }

    /// <summary>Runs code and returns its first result as text, or "error: message" when it fails.</summary>
    public string Run(string code, string? argument = null)
    {
        Assert.Equal(LUA_OK, luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=script"));
        var arguments = 0;
        if (argument != null)
        {
            lua_pushstring(L, argument.AsSpan());
            arguments = 1;
        }
        var status = lua_pcall(L, arguments, 1, 0);
        var result = lua_type(L, -1) switch
        {
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => lua_toboolean(L, -1) != 0 ? "true" : "false",
            _ => lua_tostring(L, -1) ?? LuaNative.TypeName(L, -1),
        };
        lua_settop(L, 0);
        return status == LUA_OK ? result : "error: " + result;
    }

    /// <summary>
    /// Runs a row of a behaviour table: a chunk, or a bare expression whose every value is joined by blanks
    /// (nil included). An error comes back as "error: message"; expected texts starting with "!" stand for
    /// "error: script:1: " and the rest.
    /// </summary>
    public string Row(string code) =>
        Run(code.Contains("return ", StringComparison.Ordinal) ? code : $"return join({code})");

    public static string Expected(string expected) => expected.StartsWith('!') ? "error: script:1: " + expected[1..] : expected;

    public void Dispose() => lua_close(L);
}
