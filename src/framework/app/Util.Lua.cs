using Corvane.Engine;

namespace Corvane;

public sealed partial class Util
{
    /// <summary>
    /// Calls the Lua function module.func with <paramref name="args"/> (from Lua, a sequence) and returns its
    /// results (to Lua, a sequence with n); null while there is no Lua host.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, object?[] args) =>
        LuaManager.inst?.CallFunction(module + "." + func, args);

    /// <summary>A full managed collection, then a full Lua collection, then the release of unreferenced engine assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        LuaManager.inst?.LuaGC();
        if (World.TryGetCurrent(out var world)) world.Bundles.ReleaseUnusedAssets();
    }
}
