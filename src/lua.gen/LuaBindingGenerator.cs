using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Lua.Generator;

/// <summary>
/// Reads the assembly's [LuaBind] and [LuaBindDelegate] list and writes one binding class per bound class plus
/// LuaBinder, which registers them in list order (a bound base class first).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string BindAttribute = "Corvane.Lua.LuaBindAttribute";
    private const string DelegateAttribute = "Corvane.Lua.LuaBindDelegateAttribute";

    private static readonly DiagnosticDescriptor Skipped = new(
        "CVLUA001", "Member not bound", "{0} is not bound to Lua: {1}", "LuaBinding", DiagnosticSeverity.Info, true);

    private static readonly DiagnosticDescriptor Ambiguous = new(
        "CVLUA002", "Ambiguous overloads", "{0} has overloads Lua cannot tell apart: {1}; the first one listed wins",
        "LuaBinding", DiagnosticSeverity.Warning, true);

    private static readonly DiagnosticDescriptor NotBindable = new(
        "CVLUA003", "Type not bindable", "{0} cannot be bound to Lua: {1}", "LuaBinding", DiagnosticSeverity.Warning, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var assembly = context.CompilationProvider.Select((c, _) => c.Assembly);
        context.RegisterSourceOutput(assembly, Generate);
    }

    private static void Generate(SourceProductionContext context, IAssemblySymbol assembly)
    {
        var bound = new List<(INamedTypeSymbol Type, bool Ffi)>();
        var declaredDelegates = new List<INamedTypeSymbol>();
        foreach (var attribute in assembly.GetAttributes())
        {
            var name = attribute.AttributeClass?.ToDisplayString();
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
                continue;
            if (name == BindAttribute)
            {
                var ffi = !attribute.NamedArguments.Any(a => a.Key == "Ffi" && a.Value.Value is false);
                if (type.IsGenericType || type.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Enum))
                    context.ReportDiagnostic(Diagnostic.Create(NotBindable, null, type.ToDisplayString(), "only non-generic classes, structs and enums bind"));
                else bound.Add((type, ffi));
            }
            else if (name == DelegateAttribute)
            {
                declaredDelegates.Add(type);
            }
        }
        if (bound.Count == 0 && declaredDelegates.Count == 0) return;

        var types = bound.Select(b => b.Type).ToList();
        var models = new List<ClassModel>();
        foreach (var (type, ffi) in BaseFirst(bound))
        {
            ClassModel model = ClassModel.Build(type, types, ffi);
            foreach (var skipped in model.Skipped)
                context.ReportDiagnostic(Diagnostic.Create(Skipped, null, skipped, "unsupported signature"));
            ReportAmbiguous(context, model);
            models.Add(model);
            context.AddSource(model.WrapName + ".g.cs", SourceText.From(WrapWriter.Write(model), System.Text.Encoding.UTF8));
        }

        var delegates = new List<DelegateModel>();
        foreach (var d in declaredDelegates)
        {
            var model = new DelegateModel(d, declared: true);
            if (!model.IsSupported)
                context.ReportDiagnostic(Diagnostic.Create(NotBindable, null, d.ToDisplayString(), "delegates take at most 3 plain parameters"));
            delegates.Add(model);
        }
        foreach (var used in models.SelectMany(UsedDelegates).Distinct(SymbolEqualityComparer.Default).Cast<ITypeSymbol>())
        {
            if (used is INamedTypeSymbol named && !delegates.Any(d => SymbolEqualityComparer.Default.Equals(d.Type, named)))
                delegates.Add(new DelegateModel(named, declared: false));
        }
        context.AddSource("LuaBinder.g.cs", SourceText.From(BinderWriter.Write(models, delegates), System.Text.Encoding.UTF8));
    }

    private static IEnumerable<ITypeSymbol> UsedDelegates(ClassModel model) =>
        model.Groups.SelectMany(g => g.Candidates)
            .SelectMany(c => c.Parameters.Concat(new[] { c.Result }).Concat(c.ParamsElement != null ? new[] { c.ParamsElement } : new LuaType[0]))
            .Where(t => t.Kind == ValueKind.Delegate)
            .Select(t => t.Symbol);

    // Keeps list order, except that a bound base class, or a bound outer class of a nested one, moves ahead of it:
    // derived classes chain to their base's members, and nested classes live in their outer class's table.
    private static IEnumerable<(INamedTypeSymbol, bool)> BaseFirst(List<(INamedTypeSymbol Type, bool Ffi)> bound)
    {
        var done = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        var result = new List<(INamedTypeSymbol, bool)>();
        void Visit((INamedTypeSymbol Type, bool Ffi) entry)
        {
            if (done.Contains(entry.Type)) return;
            done.Add(entry.Type);
            for (var b = entry.Type.BaseType; b != null; b = b.BaseType)
            {
                foreach (var other in bound.Where(o => SymbolEqualityComparer.Default.Equals(o.Type, b))) Visit(other);
            }
            for (var outer = entry.Type.ContainingType; outer != null; outer = outer.ContainingType)
            {
                foreach (var other in bound.Where(o => SymbolEqualityComparer.Default.Equals(o.Type, outer))) Visit(other);
            }
            result.Add(entry);
        }
        foreach (var entry in bound) Visit(entry);
        return result;
    }

    private static void ReportAmbiguous(SourceProductionContext context, ClassModel model)
    {
        foreach (var group in model.Groups.Where(g => !g.IsAccessor))
        {
            var clashes = group.Candidates
                .Where(c => c.ParamsElement == null)
                .GroupBy(c => c.Signature(model.LuaName))
                .Where(g => g.Count() > 1)
                .Select(g => g.Key)
                .ToList();
            if (clashes.Count > 0)
                context.ReportDiagnostic(Diagnostic.Create(Ambiguous, null, model.LuaName + "." + group.LuaName, string.Join("; ", clashes)));
        }
    }
}
