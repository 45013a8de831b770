namespace Corvane.Lua;

/// <summary>
/// One named C# Lua C function. The pointer type of every such function is <c>delegate* unmanaged&lt;nint, int&gt;</c>:
/// an <c>[UnmanagedCallersOnly]</c> static method taking the lua_State and returning its result count.
/// </summary>
public readonly unsafe struct LuaFunctionEntry(string name, delegate* unmanaged<nint, int> function)
{
    public string Name { get; } = name;
    public delegate* unmanaged<nint, int> Function { get; } = function;
}
