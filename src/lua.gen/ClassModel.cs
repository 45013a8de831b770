namespace Corvane.Lua.Generator;

/// <summary>What one bound class gives Lua: its names, module path, base, constants and member groups.</summary>
/// <param name="FullName">The fully qualified C# name (global::...).</param>
/// <param name="DisplayName">The C# name as the generated file's header shows it.</param>
/// <param name="LuaName">The name in its module table: the class name.</param>
/// <param name="ErrorLabel">The class as error messages name it: as Lua writes it, with its module path.</param>
/// <param name="Ffi">Whether members that fit take the FFI path.</param>
/// <param name="BoundBase">The fully qualified name of the nearest bound base class, if any.</param>
internal sealed record ClassModel(
    string FullName,
    string DisplayName,
    string LuaName,
    string ErrorLabel,
    bool IsValueType,
    bool Ffi,
    EquatableArray<string> ModulePath,
    string WrapName,
    string? BoundBase,
    EquatableArray<Constant> Constants,
    EquatableArray<MemberGroup> Groups,
    EquatableArray<LeftOutMember> LeftOut);
