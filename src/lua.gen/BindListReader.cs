/*
 * Turns the assembly's binding attributes into the model of classes, delegates and diagnostics.
 * Read collects the entries in attribute order, lets BaseFirst reorder the classes, reads each
 * class, and then builds the delegates: the declared ones first, then those the classes use. Types
 * that cannot be bound do not throw; they add to one diagnostics list that is returned with the
 * model. Cancellation, in contrast, does throw.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator;

/// <summary>
/// Reads an assembly's [LuaBind] and [LuaBindDelegate] list into the <see cref="BindingModel"/>: the bound classes in
/// registration order (a bound base or outer class first), the delegates, and the diagnostics.
/// </summary>
internal static class BindListReader
{
    /// <summary>
    /// Attributes are recognised by comparing these texts with the attribute class's full name.
    /// Renaming or moving an attribute class without changing its text here would make its entries
    /// vanish without an error.
    /// </summary>
    private const string BindAttribute = "Corvane.Lua.LuaBindAttribute";
    private const string DelegateAttribute = "Corvane.Lua.LuaBindDelegateAttribute";
    private const string AliasPrefixAttribute = "Corvane.Lua.LuaAliasPrefixAttribute";

    /// <summary>
    /// Where is null when the attribute has no syntax to point at. Ffi matters only for classes;
    /// delegate entries carry true and it is not read.
    /// </summary>
    private sealed record Entry(INamedTypeSymbol Type, bool Ffi, Location? Where);

    public static BindingModel Read(Compilation compilation, CancellationToken token)
    {
        var assembly = compilation.Assembly;
        var diagnostics = new List<DiagnosticInfo>();
        var bound = new List<Entry>();
        var declared = new List<Entry>();
        var aliasPrefix = "";
        foreach (var attribute in assembly.GetAttributes())
        {
            var name = attribute.AttributeClass?.ToDisplayString();
            // Has to stand before the type test below, which would skip this attribute because its
            // argument is a string. If there are several prefixes, the last one wins.
            if (name == AliasPrefixAttribute && attribute.ConstructorArguments.Length == 1 && attribute.ConstructorArguments[0].Value is string prefix)
                aliasPrefix = prefix;
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
                continue;
            var where = attribute.ApplicationSyntaxReference?.GetSyntax(token).GetLocation();
            if (name == BindAttribute)
            {
                // Ffi is on unless it is switched off by name: [LuaBind(typeof(X))] gives true,
                // and adding Ffi = false gives false.
                var ffi = !attribute.NamedArguments.Any(a => a.Key == "Ffi" && a.Value.Value is false);
                // A refused type is left out of the bound list, so it is not read as a class and
                // does not count as a bound base in BaseFirst.
                if (type.IsGenericType || type.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Enum))
                {
                    diagnostics.Add(DiagnosticInfo.Create(LuaDiagnostics.NotBindable, where, type.ToDisplayString(),
                        "only non-generic classes, structs and enums bind"));
                }
                else
                {
                    bound.Add(new Entry(type, ffi, where));
                }
            }
            else if (name == DelegateAttribute)
            {
                declared.Add(new Entry(type, true, where));
            }
        }
        // The diagnostics still go out here, so a list that holds nothing but refused types tells
        // why each was refused.
        if (bound.Count == 0 && declared.Count == 0)
            return new BindingModel(EquatableArray<ClassModel>.Empty, null, new EquatableArray<DiagnosticInfo>(diagnostics));

        var types = bound.Select(b => b.Type).ToList();
        var callbacks = new CallbackAnalysis(compilation, bound.Where(b => !b.Ffi).Select(b => b.Type), token);
        var classes = new List<ClassModel>();
        var used = new List<INamedTypeSymbol>();
        foreach (var entry in BaseFirst(bound))
        {
            // Checked once per class, so a cancelled run stops between two classes instead of
            // reading the whole list.
            token.ThrowIfCancellationRequested();
            var reader = ClassReader.Read(entry.Type, types, entry.Where, callbacks);
            diagnostics.AddRange(reader.Diagnostics);
            used.AddRange(reader.UsedDelegates);
            classes.Add(reader.Model(entry.Ffi, aliasPrefix));
        }

        var delegates = new List<DelegateModel>();
        foreach (var entry in declared)
        {
            // A delegate that cannot be built gets a diagnostic and still joins the list; its
            // model carries the same verdict as a flag.
            var model = ReadDelegate(entry.Type, declared: true);
            if (DelegateShape.WhyNotBuildable(entry.Type) is { } why)
            {
                diagnostics.Add(DiagnosticInfo.Create(LuaDiagnostics.NotBindable, entry.Where, entry.Type.ToDisplayString(),
                    "a Lua function cannot be made into it: " + why));
            }
            delegates.Add(model);
        }
        foreach (var type in used)
        {
            var model = ReadDelegate(type, declared: false);
            // Names are fully qualified, so a delegate used by three classes is added once. One
            // that was also declared keeps its declared model, because the declared ones are
            // already in the list.
            if (!delegates.Any(d => d.FullName == model.FullName)) delegates.Add(model);
        }
        // Both name lists come from the same classes in the same order, so equal positions mean
        // the same class. Module path a, b with Lua name C gives "a.b.C".
        var binder = new BinderModel(new EquatableArray<string>(classes.Select(c => c.WrapName)),
            new EquatableArray<string>(classes.Select(c => string.Join(".", c.ModulePath.Concat(new[] { c.LuaName })))),
            new EquatableArray<DelegateModel>(delegates));
        return new BindingModel(new EquatableArray<ClassModel>(classes), binder, new EquatableArray<DiagnosticInfo>(diagnostics));
    }

    private static DelegateModel ReadDelegate(INamedTypeSymbol type, bool declared)
    {
        // The type must be a delegate, as DelegateInvokeMethod is null for other types.
        var invoke = type.DelegateInvokeMethod!;
        var parameters = invoke.Parameters.Select(p => TypeReader.Of(p.Type)).ToList();
        var result = TypeReader.Of(invoke.ReturnType);
        var supported = DelegateShape.WhyNotBuildable(type) == null;
        return new DelegateModel(type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), type.Name,
            CodeText.Identifier(type.ToDisplayString()), declared, TypeReader.ModulePathOf(type),
            new EquatableArray<LuaType>(parameters), result, supported);
    }

    // Keeps list order, except that a bound base class, or a bound outer class of a nested one, moves ahead of it:
    // derived classes chain to their base's members, and nested classes live in their outer class's table.
    private static List<Entry> BaseFirst(List<Entry> bound)
    {
        var done = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        var result = new List<Entry>();
        void Visit(Entry entry)
        {
            // Marked before its bases are visited, so a type listed twice, or already pulled ahead
            // by a derived class, comes out once.
            if (!done.Add(entry.Type)) return;
            // Walks the whole chain and not just the direct base: with A : B : C and only A and C
            // bound, C still moves ahead of A.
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
        // For the list Outer.Inner, Derived, Base, Outer the result is Outer, Outer.Inner, Base,
        // Derived: each entry first pulls in what it depends on, then adds itself.
        foreach (var entry in bound) Visit(entry);
        return result;
    }
}
