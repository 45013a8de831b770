using System.Collections.Generic;

namespace Corvane.Lua.Generator;

/// <summary>All candidates Lua reaches under one name and slot (function, getter or setter).</summary>
internal sealed class MemberGroup
{
    public MemberGroup(string luaName, string slot)
    {
        LuaName = luaName;
        Slot = slot;
    }

    public string LuaName { get; }

    /// <summary>"cls" for functions, or "iget", "iset", "sget", "sset" for accessors.</summary>
    public string Slot { get; }

    public List<Candidate> Candidates { get; } = new();

    public bool IsAccessor => Slot != "cls";

    public bool IsStaticAccessor => Slot is "sget" or "sset";
}
