using Corvane.Engine;

namespace Corvane;

public sealed partial class Util
{
    /// <summary>Calls the Lua function module.func with <paramref name="args"/>; null while there is no Lua host.</summary>
#pragma warning disable CVLUA001 // for C# callers; Lua calls its own functions directly
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.inst?.CallFunction(module + "." + func, args);
#pragma warning restore CVLUA001

    /// <summary>A full managed collection, then a full Lua collection, then the release of unreferenced engine assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        LuaManager.inst?.LuaGC();
        if (World.TryGetCurrent(out var world)) world.Bundles.ReleaseUnusedAssets();
    }
}
