namespace Corvane.Lua;

/// <summary>
/// Declares a delegate type Lua can construct from a function: Lua sees a constructor under the delegate's name in
/// the table of its declaring class (or its namespace), and a Lua function given where it is expected is wrapped.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindDelegateAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
