using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>What one bound class gives Lua: its module path, base, constants and member groups.</summary>
internal sealed class ClassModel
{
    private ClassModel(INamedTypeSymbol type, INamedTypeSymbol? boundBase, bool ffi)
    {
        Type = type;
        BoundBase = boundBase;
        Ffi = ffi && !type.IsValueType;
        FullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        ModulePath = ModulePathOf(type);
        WrapName = WrapNameOf(type);
    }

    public INamedTypeSymbol Type { get; }
    public INamedTypeSymbol? BoundBase { get; }
    public bool Ffi { get; }
    public string FullName { get; }
    public string LuaName => Type.Name;
    public IReadOnlyList<string> ModulePath { get; }
    public string WrapName { get; }
    public List<MemberGroup> Groups { get; } = new();
    public List<KeyValuePair<string, string>> Constants { get; } = new();
    public List<string> Skipped { get; } = new();

    /// <summary>"ZEBFrame_" + each namespace part and "_" + outer classes and "_" + name + "Wrap".</summary>
    public static string WrapNameOf(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var ns = type.ContainingNamespace; ns is { IsGlobalNamespace: false }; ns = ns.ContainingNamespace)
            parts.Insert(0, ns.Name);
        var names = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) names.Insert(0, t.Name);
        return "ZEBFrame_" + string.Concat(parts.Select(p => p + "_")) + string.Join("_", names) + "Wrap";
    }

    /// <summary>The Lua tables a type lives in: its namespace parts, then its outer classes.</summary>
    public static IReadOnlyList<string> ModulePathOf(INamedTypeSymbol type)
    {
        var path = new List<string>();
        for (var ns = type.ContainingNamespace; ns is { IsGlobalNamespace: false }; ns = ns.ContainingNamespace)
            path.Insert(0, ns.Name);
        var outer = new List<string>();
        for (var t = type.ContainingType; t != null; t = t.ContainingType) outer.Insert(0, t.Name);
        path.AddRange(outer);
        return path;
    }

    public static ClassModel Build(INamedTypeSymbol type, ICollection<INamedTypeSymbol> bound, bool ffi)
    {
        INamedTypeSymbol? boundBase = null;
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (bound.Contains(t, SymbolEqualityComparer.Default))
            {
                boundBase = t;
                break;
            }
        }
        var model = new ClassModel(type, boundBase, ffi);
        if (type.TypeKind == TypeKind.Enum) model.AddEnumValues();
        else model.AddMembers();
        return model;
    }

    private void AddEnumValues()
    {
        foreach (var field in Type.GetMembers().OfType<IFieldSymbol>())
        {
            if (field.HasConstantValue)
                Constants.Add(new KeyValuePair<string, string>(field.Name, Number(field.ConstantValue)));
        }
    }

    private void AddMembers()
    {
        var seen = new HashSet<string>();
        for (var t = Type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t, Type) && SymbolEqualityComparer.Default.Equals(t, BoundBase)) break;
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                    continue;
                switch (member)
                {
                    case IMethodSymbol method when method.MethodKind == MethodKind.Ordinary:
                        if (seen.Add(SignatureKey(method))) AddMethod(method);
                        break;
                    case IMethodSymbol ctor when ctor.MethodKind == MethodKind.Constructor
                                                 && SymbolEqualityComparer.Default.Equals(t, Type)
                                                 && !Type.IsAbstract && !Type.IsStatic:
                        AddMethod(ctor);
                        break;
                    case IPropertySymbol property when !property.IsIndexer && seen.Add("p:" + property.Name):
                        AddProperty(property);
                        break;
                    case IFieldSymbol field when seen.Add("p:" + field.Name):
                        AddField(field);
                        break;
                }
            }
        }
    }

    private void AddMethod(IMethodSymbol method)
    {
        var isCtor = method.MethodKind == MethodKind.Constructor;
        if (method.IsGenericMethod || method.Parameters.Any(p => p.RefKind != RefKind.None) || method.ReturnsByRef)
        {
            Skipped.Add(Describe(method) + " (generic or by-reference)");
            return;
        }
        var parameters = method.Parameters.Select(p => LuaType.Of(p.Type)).ToList();
        LuaType? paramsElement = null;
        if (method.Parameters.Length > 0 && method.Parameters.Last().IsParams
            && method.Parameters.Last().Type is IArrayTypeSymbol array)
        {
            paramsElement = LuaType.Of(array.ElementType);
            parameters.RemoveAt(parameters.Count - 1);
        }
        var result = isCtor ? LuaType.Of(Type) : LuaType.Of(method.ReturnType);
        if (parameters.Any(p => p.Kind is ValueKind.Unsupported or ValueKind.Void)
            || paramsElement is { Kind: ValueKind.Unsupported } || result.Kind == ValueKind.Unsupported)
        {
            Skipped.Add(Describe(method) + " (a parameter or result type Lua cannot carry)");
            return;
        }
        var required = method.Parameters.TakeWhile(p => !p.IsOptional && !p.IsParams).Count();
        var group = GroupFor(isCtor ? "New" : method.Name, "cls");
        for (var count = required; count <= parameters.Count; count++)
        {
            group.Candidates.Add(new Candidate(isCtor ? "" : method.Name,
                isCtor ? CandidateForm.Constructor : CandidateForm.Method, method.IsStatic || isCtor,
                parameters.Take(count).ToList(), count == parameters.Count ? paramsElement : null, result));
        }
    }

    private void AddProperty(IPropertySymbol property)
    {
        var type = LuaType.Of(property.Type);
        if (type.Kind is ValueKind.Unsupported or ValueKind.Void)
        {
            Skipped.Add(Describe(property) + " (a type Lua cannot carry)");
            return;
        }
        if (property.GetMethod is { DeclaredAccessibility: Accessibility.Public })
            AddAccessor(property.Name, property.IsStatic, CandidateForm.Getter, type);
        if (property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
            AddAccessor(property.Name, property.IsStatic, CandidateForm.Setter, type);
    }

    private void AddField(IFieldSymbol field)
    {
        var type = LuaType.Of(field.Type);
        if (field.IsConst && type.Kind is ValueKind.Number or ValueKind.Enum)
        {
            Constants.Add(new KeyValuePair<string, string>(field.Name, Number(field.ConstantValue)));
            return;
        }
        if (type.Kind is ValueKind.Unsupported or ValueKind.Void)
        {
            Skipped.Add(Describe(field) + " (a type Lua cannot carry)");
            return;
        }
        var isStatic = field.IsStatic || field.IsConst;
        AddAccessor(field.Name, isStatic, CandidateForm.Getter, type);
        if (!field.IsReadOnly && !field.IsConst) AddAccessor(field.Name, isStatic, CandidateForm.Setter, type);
    }

    private void AddAccessor(string name, bool isStatic, CandidateForm form, LuaType type)
    {
        var getter = form == CandidateForm.Getter;
        var slot = (isStatic ? "s" : "i") + (getter ? "get" : "set");
        var group = GroupFor(name, slot);
        group.Candidates.Add(new Candidate(name, form, isStatic,
            getter ? new LuaType[0] : new[] { type }, null, getter ? type : LuaType.Void(type.Symbol)));
    }

    private MemberGroup GroupFor(string luaName, string slot)
    {
        var group = Groups.FirstOrDefault(g => g.LuaName == luaName && g.Slot == slot);
        if (group == null)
        {
            group = new MemberGroup(luaName, slot);
            Groups.Add(group);
        }
        return group;
    }

    private static string SignatureKey(IMethodSymbol method) =>
        method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")" + method.IsStatic;

    private string Describe(ISymbol member) => Type.Name + "." + member.Name;

    private static string Number(object? value) => System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)
        .ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
