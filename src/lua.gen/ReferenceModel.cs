namespace Corvane.Lua.Generator;

/// <summary>What the Lua reference is written from: the bound classes and the delegate constructors.</summary>
internal sealed record ReferenceModel(EquatableArray<ClassModel> Classes, EquatableArray<DelegateModel> Delegates);
