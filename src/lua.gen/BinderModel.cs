namespace Corvane.Lua.Generator;

/// <summary>What LuaBinder registers: the binding classes in registration order, then the delegates.</summary>
/// <param name="ClassPaths">Each class's Lua path (module tables, then its name), in registration order.</param>
internal sealed record BinderModel(
    EquatableArray<string> WrapNames, EquatableArray<string> ClassPaths, EquatableArray<DelegateModel> Delegates);
