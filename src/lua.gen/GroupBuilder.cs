using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>A member group while its class is read: candidates are added as overloads turn up.</summary>
internal sealed class GroupBuilder
{
    public GroupBuilder(string luaName, string slot, Location? source)
    {
        LuaName = luaName;
        Slot = slot;
        Source = source;
    }

    public string LuaName { get; }
    public string Slot { get; }

    /// <summary>The first member of the group, where its diagnostics point.</summary>
    public Location? Source { get; }

    public List<Candidate> Candidates { get; } = new();

    public MemberGroup Build() => new(LuaName, Slot, new EquatableArray<Candidate>(Candidates));
}
