namespace Corvane.Lua.Generator;

/// <summary>
/// Everything the generator writes for one assembly, read from its bind list. It keeps no symbol or compilation (only
/// the source locations of diagnostics), so a new compilation whose bound classes did not change gives an equal model
/// and no output runs again.
/// </summary>
/// <param name="Binder">Null when the bind list binds nothing.</param>
internal sealed record BindingModel(
    EquatableArray<ClassModel> Classes, BinderModel? Binder, EquatableArray<DiagnosticInfo> Diagnostics);
