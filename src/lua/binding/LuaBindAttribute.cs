namespace Corvane.Lua;

/// <summary>
/// Declares a class (or enum) to bind to Lua; the generator writes its binding class and registers classes in the
/// order of these attributes. Members whose arguments and result are numbers, booleans, enums or object handles get
/// an FFI entry point unless Ffi is false, which a member must be when it calls back into Lua.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    public bool Ffi { get; set; } = true;
}
