namespace Corvane.Lua.Generator;

/// <summary>What LuaBinder registers: the binding classes in registration order, then the delegates.</summary>
internal sealed record BinderModel(EquatableArray<string> WrapNames, EquatableArray<DelegateModel> Delegates);
