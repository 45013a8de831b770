using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>The per-type Lua tables of a state: default tables (pb.defaults) and the metatables made from them.</summary>
internal static class PbTypeTables
{
    /// <summary>Pushes the type's default table, building it on first use: every field with a single default value.</summary>
    public static void PushDefaults(nint L, PbContext context, PbType type)
    {
        context.State.PushEntry(L, "defaults", type.FullName);
        if (!lua_isnil(L, -1)) return;
        lua_pop(L, 1);
        lua_newtable(L);
        if (type.Kind != PbKind.Enum)
        {
            foreach (var field in type.Fields)
            {
                if (!PbDefaults.HasScalarDefault(field, context.Db)) continue;
                PbDefaults.Push(L, field, context.Db, context.Options);
                lua_setfield(L, -2, field.Name);
            }
        }
        lua_pushvalue(L, -1);
        context.State.SetEntry(L, "defaults", type.FullName);
    }

    /// <summary>Pushes { __index = defaults } for the type, kept until its default table changes.</summary>
    public static void PushMetatable(nint L, PbContext context, PbType type)
    {
        context.State.PushEntry(L, "metas", type.FullName);
        if (!lua_isnil(L, -1)) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 1);
        PushDefaults(L, context, type);
        lua_setfield(L, -2, "__index");
        lua_pushvalue(L, -1);
        context.State.SetEntry(L, "metas", type.FullName);
    }
}
