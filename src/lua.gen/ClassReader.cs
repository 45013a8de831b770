/*
 * Turns one class symbol into the data the generator writes out, in two steps: Read does the whole
 * walk and returns a filled reader, then Model shapes the collected lists into a ClassModel. An
 * enum yields only constants; another type has its members sorted into candidate groups, constants
 * and left-out entries. Type lookups go through TypeOf, which also remembers delegate symbols, so
 * CollectDelegates can only run once the members are in. The ambiguity check runs last over the
 * finished groups. Diagnostics and UsedDelegates stay on the reader beside the model.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>
/// Reads one bound class into its <see cref="ClassModel"/>: every public constructor, method, property and field of
/// the class and of its unbound bases, grouped by Lua name and slot; what Lua cannot carry is left out and reported.
/// </summary>
internal sealed class ClassReader
{
    private readonly INamedTypeSymbol _type;
    /// <summary>
    /// Null when no base class is in the bind list. Otherwise AddMembers stops its walk here, and
    /// the model names this class as the base instead of repeating its members.
    /// </summary>
    private readonly INamedTypeSymbol? _boundBase;
    private readonly ICollection<INamedTypeSymbol> _bound;
    /// <summary>
    /// Fallback place for diagnostics; SourceOf uses it when a member has no location in source, as
    /// with members read from metadata.
    /// </summary>
    private readonly Location? _entry;
    private readonly CallbackAnalysis _callbacks;
    /// <summary>
    /// In the order members are first met; a group is identified by its Lua name and slot together,
    /// and GroupFor is the one place that adds to this list.
    /// </summary>
    private readonly List<GroupBuilder> _groups = new();
    private readonly List<Constant> _constants = new();
    private readonly List<LeftOutMember> _leftOut = new();
    /// <summary>
    /// Delegate symbols by full type name, filled by TypeOf. Candidates hold only a LuaType, so
    /// CollectDelegates needs this map to get back to the symbol.
    /// </summary>
    private readonly Dictionary<string, INamedTypeSymbol> _delegates = new();

    private ClassReader(INamedTypeSymbol type, INamedTypeSymbol? boundBase, ICollection<INamedTypeSymbol> bound, Location? entry,
        CallbackAnalysis callbacks)
    {
        _callbacks = callbacks;
        _type = type;
        _bound = bound;
        _boundBase = boundBase;
        _entry = entry;
    }

    public List<DiagnosticInfo> Diagnostics { get; } = new();

    /// <summary>Delegate types the members take or give, each once, in member order.</summary>
    public List<INamedTypeSymbol> UsedDelegates { get; } = new();

    /// <param name="entry">Where the bind list names the class; diagnostics of members without source go there.</param>
    public static ClassReader Read(INamedTypeSymbol type, ICollection<INamedTypeSymbol> bound, Location? entry, CallbackAnalysis callbacks)
    {
        INamedTypeSymbol? boundBase = null;
        // The search starts above the type itself and stops at the first hit, so the nearest bound
        // base wins: for C : B : A with both A and B bound, C gets B.
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (bound.Contains(t, SymbolEqualityComparer.Default))
            {
                boundBase = t;
                break;
            }
        }
        var reader = new ClassReader(type, boundBase, bound, entry, callbacks);
        if (type.TypeKind == TypeKind.Enum) reader.AddEnumValues();
        else reader.AddMembers();
        reader.CollectDelegates();
        reader.ReportAmbiguous();
        return reader;
    }

    // The class as Lua writes it: its module path and its name, without the prefix the host's alias chunk drops.
    private static string ErrorLabelOf(INamedTypeSymbol type, string aliasPrefix)
    {
        // The name must be longer than the prefix, or nothing would remain of it: with prefix
        // "Ab", "AbTimer" becomes "Timer" while a class named "Ab" keeps its name.
        var name = aliasPrefix.Length > 0 && type.Name.StartsWith(aliasPrefix, System.StringComparison.Ordinal) && type.Name.Length > aliasPrefix.Length
            ? type.Name.Substring(aliasPrefix.Length)
            : type.Name;
        var path = TypeReader.ModulePathOf(type);
        return path.Count == 0 ? name : string.Join(".", path) + "." + name;
    }

    /// <summary>
    /// Reads the lists as they stand, so it belongs after Read. A value type gets Ffi = false even
    /// when the caller passes true.
    /// </summary>
    public ClassModel Model(bool ffi, string aliasPrefix) => new(
        _type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
        _type.ToDisplayString(),
        _type.Name,
        ErrorLabelOf(_type, aliasPrefix),
        _type.IsValueType,
        ffi && !_type.IsValueType,
        TypeReader.ModulePathOf(_type),
        WrapNameOf(_type),
        _boundBase?.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
        new EquatableArray<Constant>(_constants),
        new EquatableArray<MemberGroup>(_groups.Select(g => g.Build())),
        new EquatableArray<LeftOutMember>(_leftOut));

    /// <summary>"ZEBFrame_" + each namespace part and "_" + outer classes and "_" + name + "Wrap".</summary>
    private static string WrapNameOf(INamedTypeSymbol type)
    {
        // Both loops run from the inside out, so each part is inserted at the front to restore
        // source order. Class Inner nested in Outer, in namespace A.B, gives
        // "ZEBFrame_A_B_Outer_InnerWrap"; in the global namespace the namespace parts are simply
        // absent.
        var parts = new List<string>();
        for (var ns = type.ContainingNamespace; ns is { IsGlobalNamespace: false }; ns = ns.ContainingNamespace)
            parts.Insert(0, ns.Name);
        var names = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) names.Insert(0, t.Name);
        return "ZEBFrame_" + string.Concat(parts.Select(p => p + "_")) + string.Join("_", names) + "Wrap";
    }

    private void AddEnumValues()
    {
        foreach (var field in _type.GetMembers().OfType<IFieldSymbol>())
        {
            // A field without a constant value has no number to give Lua, so it is passed over.
            if (field.HasConstantValue) _constants.Add(new Constant(field.Name, Number(field.ConstantValue)));
        }
    }

    private void AddMembers()
    {
        // The walk goes from the class up through its bases, so the first declaration of a key
        // wins and an override or hiding member keeps the base one out. Methods enter by
        // signature, properties and fields by "p:" plus name, which keeps the two sets of keys
        // apart.
        var seen = new HashSet<string>();
        for (var t = _type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            // The bound base has its own binding, so neither its members nor those above it are
            // read here. Without a bound base the walk runs up to, but not into, System.Object.
            if (!SymbolEqualityComparer.Default.Equals(t, _type) && SymbolEqualityComparer.Default.Equals(t, _boundBase)) break;
            foreach (var member in t.GetMembers())
            {
                // Implicitly declared members are dropped except constructors: a class that
                // declares none still has its default constructor, and Lua needs it to create the
                // object.
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                    continue;
                if (IsObsolete(member))
                {
                    // Reports fields, properties, ordinary methods and constructors. Other method
                    // kinds, such as accessors and operators, are skipped silently, because the
                    // switch below would not bind them as methods anyway.
                    if (member is not IMethodSymbol { MethodKind: not (MethodKind.Ordinary or MethodKind.Constructor) })
                        LeaveOut(member, "it is marked obsolete");
                    continue;
                }
                switch (member)
                {
                    case IMethodSymbol method when method.MethodKind == MethodKind.Ordinary:
                        if (seen.Add(SignatureKey(method))) AddMethod(method);
                        break;
                    // Constructors are not inherited, so only those of the class itself count, and
                    // an abstract class cannot be created at all.
                    case IMethodSymbol ctor when ctor.MethodKind == MethodKind.Constructor
                                                 && SymbolEqualityComparer.Default.Equals(t, _type)
                                                 && !_type.IsAbstract && !_type.IsStatic:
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

    /// <summary>
    /// Each check that can reject the method comes before GroupFor, so a method left out never
    /// leaves an empty group behind.
    /// </summary>
    private void AddMethod(IMethodSymbol method)
    {
        var isCtor = method.MethodKind == MethodKind.Constructor;
        if (method.IsGenericMethod)
        {
            LeaveOut(method, "a generic method");
            return;
        }
        // Output parameters become extra results; ref and in ones have nothing in Lua to refer to.
        if (method.Parameters.Any(p => p.RefKind is not (RefKind.None or RefKind.Out)) || method.ReturnsByRef)
        {
            LeaveOut(method, "a by-reference parameter or result");
            return;
        }
        var outs = new List<OutParameter>();
        foreach (var output in method.Parameters.Where(p => p.RefKind == RefKind.Out))
        {
            var type = TypeOf(output.Type);
            if (type.Kind is ValueKind.Unsupported or ValueKind.Void)
            {
                LeaveOut(method, $"output parameter {output.Name} has type {Show(output.Type)}, which Lua cannot carry");
                return;
            }
            // Ordinal counts over the full C# parameter list, not just the outputs: in M(int a,
            // out int b, int c), b is 1. That position survives the removal of outputs from the
            // list below.
            outs.Add(new OutParameter(output.Ordinal, type));
        }
        var parameters = method.Parameters.Where(p => p.RefKind == RefKind.None).ToList();
        ITypeSymbol? paramsElement = null;
        // The params array is taken off the list and kept as its element type, since Lua passes
        // the values one by one. This must happen before types is built, so that types[i] and
        // parameters[i] stay the same parameter.
        if (parameters.Count > 0 && parameters.Last().IsParams && parameters.Last().Type is IArrayTypeSymbol array)
        {
            paramsElement = array.ElementType;
            parameters.RemoveAt(parameters.Count - 1);
        }
        var types = parameters.Select(ParameterType).ToList();
        var elementType = paramsElement == null ? null : TypeOf(paramsElement);
        // A constructor symbol returns void, so the class itself is used as the result.
        var result = TypeOf(isCtor ? _type : method.ReturnType);
        for (var i = 0; i < types.Count; i++)
        {
            if (types[i].Kind is ValueKind.Unsupported or ValueKind.Void)
            {
                LeaveOut(method, $"parameter {parameters[i].Name} has type {Show(parameters[i].Type)}, which Lua cannot carry");
                return;
            }
        }
        if (elementType is { Kind: ValueKind.Unsupported })
        {
            LeaveOut(method, $"its params values have type {Show(paramsElement!)}, which Lua cannot carry");
            return;
        }
        // Void is accepted here, unlike for parameters: it just means the call has no result.
        if (result.Kind == ValueKind.Unsupported)
        {
            LeaveOut(method, $"its result has type {Show(method.ReturnType)}, which Lua cannot carry");
            return;
        }
        if (!DelegatesBuildable(method, parameters.Select(p => p.Type))) return;
        // One candidate is made for each arity from the required count up. M(int a, int b = 1, int
        // c = 2) has required = 1 and gives candidates of 1, 2 and 3 parameters. Only the longest
        // takes params values, because C# cannot pass those by position while skipping an optional
        // parameter before them.
        var required = parameters.TakeWhile(p => !p.IsOptional && !p.IsParams).Count();
        var group = GroupFor(isCtor ? "New" : method.Name, LuaSlot.Class, method);
        // False does not prove that the method stays out of Lua: constructors and methods whose
        // types do not fit the FFI get false without being analysed.
        var mayCallBack = !isCtor && MayTakeFfi(types, result) && _callbacks.MayCallBack(method);
        for (var count = required; count <= types.Count; count++)
        {
            group.Candidates.Add(new Candidate(isCtor ? "" : method.Name,
                isCtor ? CandidateForm.Constructor : CandidateForm.Method, method.IsStatic || isCtor,
                new EquatableArray<LuaType>(types.Take(count)), count == types.Count ? elementType : null, result)
            {
                Outs = new EquatableArray<OutParameter>(outs),
                MayCallBack = mayCallBack,
            });
        }
    }

    private void AddProperty(IPropertySymbol property)
    {
        var type = TypeOf(property.Type);
        if (type.Kind is ValueKind.Unsupported or ValueKind.Void)
        {
            LeaveOut(property, $"its type {Show(property.Type)} Lua cannot carry");
            return;
        }
        // Lua has to build a delegate only to assign one, so a property without a setter stays
        // readable whatever its delegate type. A refusal here drops the getter along with the
        // setter.
        if (property.SetMethod != null && !DelegatesBuildable(property, new[] { property.Type })) return;
        if (property.GetMethod is { DeclaredAccessibility: Accessibility.Public })
            AddAccessor(property, property.IsStatic, CandidateForm.Getter, type, property.Type);
        if (property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
            AddAccessor(property, property.IsStatic, CandidateForm.Setter, type, property.Type);
    }

    private void AddField(IFieldSymbol field)
    {
        var type = TypeOf(field.Type);
        // Numeric and enum consts become plain constants in the model. A const of another kind
        // goes on and gets a static getter.
        if (field.IsConst && type.Kind is ValueKind.Number or ValueKind.Enum)
        {
            _constants.Add(new Constant(field.Name, Number(field.ConstantValue)));
            return;
        }
        if (type.Kind is ValueKind.Unsupported or ValueKind.Void)
        {
            LeaveOut(field, $"its type {Show(field.Type)} Lua cannot carry");
            return;
        }
        if (!field.IsReadOnly && !DelegatesBuildable(field, new[] { field.Type })) return;
        var isStatic = field.IsStatic || field.IsConst;
        AddAccessor(field, isStatic, CandidateForm.Getter, type, field.Type);
        // Roslyn does not report a const as IsReadOnly, so it needs its own test to stay without a
        // setter.
        if (!field.IsReadOnly && !field.IsConst) AddAccessor(field, isStatic, CandidateForm.Setter, type, field.Type);
    }

    /// <summary>
    /// A getter takes no parameters and returns the member's type; a setter takes that type as its
    /// one parameter and returns void. A field has no accessor symbol, so the null passed to
    /// MayCallBack gives false.
    /// </summary>
    private void AddAccessor(ISymbol member, bool isStatic, CandidateForm form, LuaType type, ITypeSymbol symbol)
    {
        var getter = form == CandidateForm.Getter;
        var slot = getter
            ? isStatic ? LuaSlot.StaticGetters : LuaSlot.InstanceGetters
            : isStatic ? LuaSlot.StaticSetters : LuaSlot.InstanceSetters;
        var group = GroupFor(member.Name, slot, member);
        var accessor = member is IPropertySymbol property ? getter ? property.GetMethod : property.SetMethod : null;
        group.Candidates.Add(new Candidate(member.Name, form, isStatic,
            getter ? EquatableArray<LuaType>.Empty : new EquatableArray<LuaType>(new[] { type }), null,
            getter ? type : TypeReader.Void(symbol))
        {
            MayCallBack = type.IsFfiArgument && _callbacks.MayCallBack(accessor),
        });
    }

    private LuaType TypeOf(ITypeSymbol symbol)
    {
        var type = TypeReader.Of(symbol);
        // Recorded even if the member is later left out; CollectDelegates reads only the groups,
        // so such a delegate does not reach UsedDelegates by that route.
        if (type.Kind == ValueKind.Delegate) _delegates[type.FullName] = (INamedTypeSymbol)symbol;
        // A struct in the bind list is a class to Lua, not a value table: it crosses boxed.
        if (type.Kind == ValueKind.Value && symbol is INamedTypeSymbol named && _bound.Contains(named, SymbolEqualityComparer.Default))
            return type with { Kind = ValueKind.Boxed, ValueFields = EquatableArray<ValueField>.Empty };
        return type;
    }

    // Only members the FFI could carry are worth the look at their bodies.
    private static bool MayTakeFfi(List<LuaType> parameters, LuaType result) =>
        parameters.All(p => p.IsFfiArgument) && result.IsFfiResult;

    // A member whose delegate parameter Lua could not fill would fail at every call: it is left out and reported.
    private bool DelegatesBuildable(ISymbol member, IEnumerable<ITypeSymbol> parameterTypes)
    {
        foreach (var type in parameterTypes)
        {
            // A null reason means the delegate can be built. The first one that cannot ends the
            // check, so a member is reported once even with several such parameters.
            if (type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } named || DelegateShape.WhyNotBuildable(named) is not { } why) continue;
            var name = Describe(member);
            _leftOut.Add(new LeftOutMember(name, $"its delegate type {Show(type)} cannot be made from a Lua function: {why}"));
            Diagnostics.Add(DiagnosticInfo.Create(LuaDiagnostics.DelegateNotBuildable, SourceOf(member), name, Show(type), why));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Creates the group on a miss, so call it only when a candidate will follow. The group keeps
    /// the location of its first member, where ReportAmbiguous later points.
    /// </summary>
    private GroupBuilder GroupFor(string luaName, string slot, ISymbol member)
    {
        var group = _groups.FirstOrDefault(g => g.LuaName == luaName && g.Slot == slot);
        if (group == null)
        {
            group = new GroupBuilder(luaName, slot, SourceOf(member));
            _groups.Add(group);
        }
        return group;
    }

    /// <summary>
    /// Records the member twice: in the model's left-out list and as a diagnostic for the build.
    /// </summary>
    private void LeaveOut(ISymbol member, string reason)
    {
        var name = Describe(member);
        _leftOut.Add(new LeftOutMember(name, reason));
        Diagnostics.Add(DiagnosticInfo.Create(LuaDiagnostics.LeftOut, SourceOf(member), name, reason));
    }

    // Delegates in the order the groups and their candidates list them: parameters, result, params values.
    private void CollectDelegates()
    {
        var seen = new HashSet<string>();
        var types = _groups.SelectMany(g => g.Candidates)
            .SelectMany(c => c.Parameters.Concat(new[] { c.Result }).Concat(c.ParamsElement != null ? new[] { c.ParamsElement } : new LuaType[0])
                .Concat(c.Outs.Select(o => o.Type)));
        foreach (var type in types)
        {
            if (type.Kind == ValueKind.Delegate && seen.Add(type.FullName)) UsedDelegates.Add(_delegates[type.FullName]);
        }
    }

    /// <summary>
    /// Two candidates clash when Lua sees the same signature. M(int a) and M(int a, int b = 0)
    /// clash, since the second also yields a one-parameter candidate. Candidates with params values
    /// are not compared. Each group gives at most one diagnostic, and its candidates all stay.
    /// </summary>
    private void ReportAmbiguous()
    {
        foreach (var group in _groups.Where(g => g.Slot == LuaSlot.Class))
        {
            var clashes = group.Candidates
                .Where(c => c.ParamsElement == null)
                .GroupBy(c => c.Signature(_type.Name))
                .Where(g => g.Count() > 1)
                .Select(g => g.Key)
                .ToList();
            if (clashes.Count > 0)
            {
                Diagnostics.Add(DiagnosticInfo.Create(LuaDiagnostics.Ambiguous, group.Source ?? _entry,
                    _type.Name + "." + group.LuaName, string.Join("; ", clashes)));
            }
        }
    }

    // An object parameter marked [LuaMayBeDestroyed] takes destroyed objects: the member asks about them itself.
    private LuaType ParameterType(IParameterSymbol parameter)
    {
        var type = TypeOf(parameter.Type);
        return type.Kind == ValueKind.Object && MayBeDestroyed(parameter) ? type with { MayBeDestroyed = true } : type;
    }

    /// <summary>
    /// Matched by full name, so the generator needs no reference to the assembly that declares the
    /// attribute.
    /// </summary>
    private static bool MayBeDestroyed(IParameterSymbol parameter) =>
        parameter.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Corvane.Lua.LuaMayBeDestroyedAttribute");

    private static bool IsObsolete(ISymbol member) =>
        member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    private Location? SourceOf(ISymbol member) => member.Locations.FirstOrDefault(l => l.IsInSource) ?? _entry;

    /// <summary>
    /// An override gives the same key as the method it overrides, such as "Move(int,int)False",
    /// which is how AddMembers drops the base one. The last part keeps static and instance methods
    /// apart.
    /// </summary>
    private static string SignatureKey(IMethodSymbol method) =>
        method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")" + method.IsStatic;

    // Class.Member, with the parameter types for methods: overloads share a name.
    private string Describe(ISymbol member)
    {
        // The bound class's name is used even for a member inherited from an unbound base. A
        // generic method reads like "Timer.Start<T>(out int, string)".
        if (member is not IMethodSymbol method) return _type.Name + "." + member.Name;
        var name = method.MethodKind == MethodKind.Constructor ? "New" : method.Name;
        if (method.IsGenericMethod) name += "<" + string.Join(", ", method.TypeParameters.Select(t => t.Name)) + ">";
        var parameters = method.Parameters.Select(p =>
            (p.RefKind == RefKind.None ? "" : p.RefKind.ToString().ToLowerInvariant() + " ") + Show(p.Type));
        return $"{_type.Name}.{name}({string.Join(", ", parameters)})";
    }

    private static string Show(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    /// <summary>
    /// The invariant culture keeps the decimal point a point on any build machine, and "R" keeps
    /// every digit of the double: a float 0.1 comes out as 0.10000000149011612. Integers beyond
    /// 2^53 are rounded to the nearest double, so 9007199254740993 loses its last unit.
    /// </summary>
    private static string Number(object? value) => System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)
        .ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
