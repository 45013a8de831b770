using Corvane.Lua;

/// <summary>What a hand-written member was registered as: its class, Lua name and whether it is static.</summary>
public class TryCatchInfo
{
    public Type type = null!;

    public string name = "";

    public bool isStatic;

    /// <summary>The argument at stack position 1 of the call in progress: the receiver of a method call.</summary>
    public object? Self => LuaState.ToObject(TryCatch.L, 1);
}
