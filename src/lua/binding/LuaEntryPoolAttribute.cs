namespace Corvane.Lua;

/// <summary>
/// Marks a static partial method returning <c>nint[]</c> whose body the generator writes: a fixed pool of
/// <paramref name="count"/> Lua entry points <c>func0</c> … <c>func{count-1}</c> in the same class, each an
/// [UnmanagedCallersOnly] <c>int funcK(nint L)</c> that returns <c>runner(K, L)</c>; the method gives their addresses
/// in order. For members registered at run time, which Lua can reach only through entry points made in advance.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaEntryPoolAttribute(int count, string runner) : Attribute
{
    public int Count { get; } = count;

    /// <summary>A static method of the class taking (int index, nint L) and returning int.</summary>
    public string Runner { get; } = runner;
}
