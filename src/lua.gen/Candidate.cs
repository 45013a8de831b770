using System.Linq;

namespace Corvane.Lua.Generator;

/// <summary>
/// One callable shape of a member as Lua calls it: a method arity (optional parameters give one candidate per
/// arity), a constructor, or a property or field accessor.
/// </summary>
/// <param name="Target">Method, property or field name in C#.</param>
internal sealed record Candidate(
    string Target, CandidateForm Form, bool IsStatic, EquatableArray<LuaType> Parameters, LuaType? ParamsElement,
    LuaType Result)
{
    /// <summary>Whether the call may call back into Lua, which keeps it off the FFI path.</summary>
    public bool MayCallBack { get; init; }

    /// <summary>Output parameters, pushed after the result in their order.</summary>
    public EquatableArray<OutParameter> Outs { get; init; } = EquatableArray<OutParameter>.Empty;

    /// <summary>Lua arguments before any params values, the receiver included.</summary>
    public int LuaArity => Parameters.Count + (HasSelf ? 1 : 0);

    public bool HasSelf => !IsStatic && Form != CandidateForm.Constructor;

    public int Specificity => Parameters.Sum(p => p.Specificity);

    public string Signature(string self) =>
        "(" + string.Join(", ", (HasSelf ? new[] { self } : new string[0])
            .Concat(Parameters.Select(p => p.LuaName))
            .Concat(ParamsElement != null ? new[] { ParamsElement.LuaName + "..." } : new string[0])) + ")";
}
