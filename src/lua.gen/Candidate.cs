using System.Collections.Generic;
using System.Linq;

namespace Corvane.Lua.Generator;

/// <summary>
/// One callable shape of a member as Lua calls it: a method arity (optional parameters give one candidate per
/// arity), a constructor, or a property or field accessor.
/// </summary>
internal sealed class Candidate
{
    public Candidate(string target, CandidateForm form, bool isStatic, IReadOnlyList<LuaType> parameters,
        LuaType? paramsElement, LuaType result)
    {
        Target = target;
        Form = form;
        IsStatic = isStatic;
        Parameters = parameters;
        ParamsElement = paramsElement;
        Result = result;
    }

    /// <summary>Method, property or field name in C#.</summary>
    public string Target { get; }
    public CandidateForm Form { get; }
    public bool IsStatic { get; }
    public IReadOnlyList<LuaType> Parameters { get; }
    public LuaType? ParamsElement { get; }
    public LuaType Result { get; }

    /// <summary>Lua arguments before any params values, the receiver included.</summary>
    public int LuaArity => Parameters.Count + (HasSelf ? 1 : 0);

    public bool HasSelf => !IsStatic && Form != CandidateForm.Constructor;

    public int Specificity => Parameters.Sum(p => p.Specificity);

    public string Signature(string self) =>
        "(" + string.Join(", ", (HasSelf ? new[] { self } : new string[0])
            .Concat(Parameters.Select(p => p.LuaName))
            .Concat(ParamsElement != null ? new[] { ParamsElement.LuaName + "..." } : new string[0])) + ")";
}
