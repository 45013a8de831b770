namespace Corvane.Lua.Generator;

/// <summary>All candidates Lua reaches under one name and slot (function, getter or setter).</summary>
/// <param name="Slot"><see cref="LuaSlot.Class"/> for functions, or one of the four accessor slots.</param>
internal sealed record MemberGroup(string LuaName, string Slot, EquatableArray<Candidate> Candidates)
{
    public bool IsAccessor => Slot != LuaSlot.Class;

    public bool IsStaticAccessor => Slot is LuaSlot.StaticGetters or LuaSlot.StaticSetters;
}
