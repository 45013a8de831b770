using Corvane.Lua;

// The fixed pool of Lua entry points func0 ... func99, written by the binding generator; entry k runs the k-th
// registered member.
public sealed unsafe partial class TryCatch
{
    private static void InitFuncList() => funcList.AddRange(PoolEntries());

    [LuaEntryPool(PoolSize, nameof(Run))]
    private static partial nint[] PoolEntries();
}
