namespace Corvane.Lua;

/// <summary>
/// The fields of a class's info table in the object runtime. LuaState fills them, the generated bindings name them
/// in LuaState.RegFfi, and runtime.lua receives them from the state when it opens, so the names are written only
/// here. The generator compiles this file too.
/// </summary>
public static class LuaSlot
{
    /// <summary>The class table Lua sees: functions, constants, and through its metatable the static accessors.</summary>
    public const string Class = "cls";

    /// <summary>The class's functions again, for calls on instances.</summary>
    public const string Methods = "methods";

    public const string InstanceGetters = "iget";
    public const string InstanceSetters = "iset";
    public const string StaticGetters = "sget";
    public const string StaticSetters = "sset";

    /// <summary>The metatable of the class's instances.</summary>
    public const string Metatable = "mt";

    /// <summary>Whether slot names a table a member can be registered into.</summary>
    public static bool IsMemberSlot(string slot) =>
        slot is Class or InstanceGetters or InstanceSetters or StaticGetters or StaticSetters;
}
