namespace Corvane.Lua;

/// <summary>
/// Declares a class (or enum) to bind to Lua; the generator writes its binding class and registers classes in the
/// order of these attributes. Members whose arguments and result are numbers, booleans, enums or object handles get
/// an FFI entry point unless their body may call back into Lua (the generator reads the bodies in the compilation),
/// or Ffi is false: the word for a class of another assembly whose members call back, which the generator cannot
/// read; calls into such a class count as calling back too.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    public bool Ffi { get; set; } = true;
}
