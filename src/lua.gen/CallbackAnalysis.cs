using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Operations;

namespace Corvane.Lua.Generator;

/// <summary>
/// Tells whether calling a member may call back into Lua (which the FFI path forbids): its body, or a body it calls
/// in this compilation, invokes a delegate (events included), or uses a Lua function, table or state. Members of
/// other assemblies have no body to read: they count as calling back when the bind list names the class declaring
/// them with Ffi = false, or, for the system's own assemblies, when that class holds callbacks: an event, a delegate
/// or Lua function member, a method taking one, or a UI event object with listeners. Other runtime
/// library members count as not calling back. Calls through interfaces and overrides are judged by the member they
/// name; the binding layer still refuses at run time what this cannot see.
/// </summary>
internal sealed class CallbackAnalysis
{
    private readonly Compilation _compilation;
    private readonly CancellationToken _token;
    private readonly Dictionary<ISymbol, bool> _methods = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<ITypeSymbol, bool> _types = new(SymbolEqualityComparer.Default);
    private readonly HashSet<INamedTypeSymbol> _listed;

    /// <param name="callingBack">The classes the bind list names with Ffi = false.</param>
    public CallbackAnalysis(Compilation compilation, IEnumerable<INamedTypeSymbol> callingBack, CancellationToken token)
    {
        _compilation = compilation;
        _listed = new HashSet<INamedTypeSymbol>(callingBack, SymbolEqualityComparer.Default);
        _token = token;
    }

    public bool MayCallBack(IMethodSymbol? method)
    {
        if (method == null) return false;
        method = method.OriginalDefinition;
        if (_methods.TryGetValue(method, out var known)) return known;
        _methods[method] = false; // a call cycle adds nothing by itself
        bool result;
        if (method.MethodKind == MethodKind.DelegateInvoke || IsLuaType(method.ContainingType)) result = true;
        else if (SymbolEqualityComparer.Default.Equals(method.ContainingAssembly, _compilation.Assembly)) result = BodyMayCallBack(method);
        else result = _listed.Contains(method.ContainingType) || IsSystemAssembly(method.ContainingAssembly) && HoldsCallbacks(method.ContainingType);
        _methods[method] = result;
        return result;
    }

    private bool BodyMayCallBack(IMethodSymbol method)
    {
        foreach (var reference in method.DeclaringSyntaxReferences)
        {
            _token.ThrowIfCancellationRequested();
            var node = reference.GetSyntax(_token);
            var body = _compilation.GetSemanticModel(node.SyntaxTree).GetOperation(node, _token);
            if (body == null) continue;
            foreach (var operation in body.DescendantsAndSelf())
            {
                var reached = operation switch
                {
                    IInvocationOperation invocation => MayCallBack(invocation.TargetMethod),
                    IPropertyReferenceOperation property => IsLuaType(property.Property.ContainingType)
                        || MayCallBack(property.Property.GetMethod) || MayCallBack(property.Property.SetMethod),
                    IObjectCreationOperation creation => MayCallBack(creation.Constructor),
                    IEventReferenceOperation => true,
                    _ => false,
                };
                if (reached) return true;
            }
        }
        return false;
    }

    private bool HoldsCallbacks(ITypeSymbol? type)
    {
        if (type == null) return false;
        if (_types.TryGetValue(type, out var known)) return known;
        _types[type] = false;
        var result = type.GetMembers().Any(member => member.DeclaredAccessibility == Accessibility.Public && member switch
        {
            IEventSymbol => true,
            IFieldSymbol field => IsCallback(field.Type) || IsEventType(field.Type),
            IPropertySymbol property => IsCallback(property.Type) || IsEventType(property.Type),
            IMethodSymbol method => method.Parameters.Any(p => IsCallback(p.Type)),
            _ => false,
        });
        _types[type] = result;
        return result;
    }

    // A UI event object: a class of the system that keeps listeners, which its owner raises.
    private static bool IsEventType(ITypeSymbol type) =>
        type is INamedTypeSymbol { TypeKind: TypeKind.Class } named && IsSystemAssembly(named.ContainingAssembly)
        && named.GetMembers().Any(m => m is IMethodSymbol { DeclaredAccessibility: Accessibility.Public } method
                                       && method.Name.StartsWith("AddListener", System.StringComparison.Ordinal));

    private static bool IsCallback(ITypeSymbol type) => type.TypeKind == TypeKind.Delegate || IsLuaType(type);

    private static bool IsLuaType(ITypeSymbol? type) =>
        type?.ContainingNamespace?.ToDisplayString() == "Corvane.Lua"
        && type.Name is "LuaFunction" or "LuaTable" or "LuaState" or "LuaReference";

    // The system's own assemblies, whose bodies the generator cannot read from another one.
    private static bool IsSystemAssembly(IAssemblySymbol? assembly) =>
        assembly != null && (assembly.Name.StartsWith("Corvane.", System.StringComparison.Ordinal) || assembly.Name == "quillnet");
}
