using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Turns a flat Lua array of rows into a generic-for iterator (pb.types, pb.fields).</summary>
internal static class PbIterator
{
    private const string FactoryKey = "corvane.pb.iterator";

    // rows holds width values per row, nil allowed; count is the number of rows.
    private const string FactorySource = """
        local unpack = ...
        return function(rows, width, count)
          local row = 0
          return function()
            if row >= count then return nil end
            local first = row * width + 1
            row = row + 1
            return unpack(rows, first, first + width - 1)
          end
        end
        """;

    /// <summary>Replaces the rows table on top of the stack with its iterator.</summary>
    public static void Replace(nint L, int width, int count)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, FactoryKey);
        if (!lua_isfunction(L, -1))
        {
            lua_pop(L, 1);
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(FactorySource), "=pb iterator") != LUA_OK)
                throw new PbException(lua_tostring(L, -1) ?? "pb iterator failed to load");
            lua_getglobal(L, "unpack");
            if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "pb iterator failed");
            lua_pushvalue(L, -1);
            lua_setfield(L, LUA_REGISTRYINDEX, FactoryKey);
        }
        lua_insert(L, -2);
        lua_pushinteger(L, width);
        lua_pushinteger(L, count);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new PbException(lua_tostring(L, -1) ?? "pb iterator failed");
    }
}
