using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>The default tables of a state (pb.defaults), which are also the metatables of "use_default_metatable",
/// and the metatables of the "*map" and "*array" pseudo-types.</summary>
internal static class PbTypeTables
{
    /// <summary>Pushes the type's default table, building it on first use: every singular field that is no message,
    /// is in no oneof and has a default, and __index pointing at the table itself.</summary>
    public static void PushDefaults(nint L, PbContext context, PbType type)
    {
        context.State.PushEntry(L, "defaults", type.FullName);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        lua_newtable(L);
        if (type.Kind != PbKind.Enum)
        {
            foreach (var field in type.Fields)
            {
                if (!PbDefaults.IsDefaultable(field, context.Db)) continue;
                if (!PbDefaults.TryPush(L, field, type.IsProto3, context.Db, context.Options)) continue;
                lua_setfield(L, -2, field.Name);
            }
        }
        lua_pushvalue(L, -1);
        lua_setfield(L, -2, "__index");
        lua_pushvalue(L, -1);
        context.State.SetEntry(L, "defaults", type.FullName);
    }

    /// <summary>"*map" / "*array" for an argument of two or more characters starting with '*' and then m or a.</summary>
    public static string? PseudoType(ReadOnlySpan<byte> name) => name.Length < 2 || name[0] != '*' ? null
        : (name[1] | 0x20) == 'm' ? PbState.MapMeta : (name[1] | 0x20) == 'a' ? PbState.ArrayMeta : null;

    /// <summary>Gives the table at index the pseudo-type's metatable, unless it has one already.</summary>
    public static void SetPseudoMetatable(nint L, PbContext context, string pseudo, int index)
    {
        if (lua_getmetatable(L, index) != 0)
        {
            lua_pop(L, 1);
            return;
        }
        context.State.PushEntry(L, "defaults", pseudo);
        if (lua_istable(L, -1)) lua_setmetatable(L, index);
        else lua_pop(L, 1);
    }
}
