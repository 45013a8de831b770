/*
 * Tests LuaModule and the raw Lua API on a bare state, which the class opens and closes itself
 * instead of using LuaState. Open builds a module table from the native-callable Add and Nothing,
 * Preload registers it as m, and the scripts reach it through require. Run folds a script's result
 * or its error into one string to compare.
 */
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Tests.binding;

public sealed unsafe class LuaModuleTests : IDisposable
{
    private readonly nint _L = luaL_newstate();

    public LuaModuleTests() => luaL_openlibs(_L);

    public void Dispose() => lua_close(_L);

    [UnmanagedCallersOnly]
    private static int Add(nint L)
    {
        // Only the first argument is checked. The value from TypeError is returned as the
        // function's result, and the shim turns it into a Lua error at the caller's line.
        if (lua_type(L, 1) != LUA_TNUMBER) return LuaFault.TypeError(L, 1, "add", "number");
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Nothing(nint L) => 0;

    [UnmanagedCallersOnly]
    private static int Open(nint L)
    {
        LuaModule.PushTable(L, [new("add", &Add), new("nothing", &Nothing)]);
        return 1;
    }

    [Fact]
    public void FieldWithAFourMegabyteName_IsSetAndReadWithoutExhaustingTheStack()
    {
        // 4 << 20 is 4,194,304 characters of two UTF-8 bytes each, so the encoded name takes 8
        // MiB, too much for a stack buffer.
        string name = new('é', 4 << 20);
        lua_newtable(_L);
        lua_pushnumber(_L, 7);
        lua_setfield(_L, -2, name);
        lua_getfield(_L, -1, name);
        Assert.Equal(7.0, lua_tonumber(_L, -1));
        lua_settop(_L, 0);
    }

    private string Run(string code)
    {
        Assert.Equal(LUA_OK, luaL_loadbuffer(_L, System.Text.Encoding.UTF8.GetBytes(code), "=test"));
        var status = lua_pcall(_L, 0, 1, 0);
        // lua_tostring converts numbers but gives null for nil, booleans and tables, so scripts
        // wrap such results in tostring.
        var result = lua_tostring(_L, -1) ?? "nil";
        lua_settop(_L, 0);
        return status == LUA_OK ? result : "error: " + result;
    }

    public static TheoryData<string, string> Scripts => new()
    {
        // results pass through the shim unchanged
        { "return require('m').add(2, 3)", "5" },
        // zero results stay zero results
        { "return select('#', require('m').nothing())", "0" },
        // the failure becomes a Lua error located at the caller's line
        { "local m = require('m')\nlocal r = m.add('x', 1)\nreturn r", "error: test:2: bad argument #1 to 'add' (number expected, got string)" },
        // pcall sees the same error as a value
        { "return select(2, pcall(require('m').add, {}))", "bad argument #1 to 'add' (number expected, got table)" },
        // require runs the opener once
        { "return tostring(require('m') == require('m'))", "true" },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void PreloadedModule_RunsThroughShim(string code, string expected)
    {
        LuaModule.Preload(_L, "m", &Open);
        Assert.Equal(expected, Run(code));
    }

    /// <summary>
    /// PushTable leaves the table on the stack for SetLoaded to store, so require finds it without
    /// an opener.
    /// </summary>
    [Fact]
    public void SetLoaded_MakesRequireReturnTheValue()
    {
        LuaModule.PushTable(_L, [new("add", &Add)]);
        LuaModule.SetLoaded(_L, "direct");
        Assert.Equal("7", Run("return require('direct').add(3, 4)"));
    }
}
