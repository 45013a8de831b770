using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// <c>Corvane.Engine.EngineObject.Exists(obj)</c> for Lua. It asks whether an object is alive, so it takes a
/// destroyed object, which the generated members refuse before they run; the engine's class knows nothing of Lua,
/// so this one member is written by hand and replaces the generated one.
/// </summary>
internal static unsafe class EngineObjectExists
{
    private const string Member = "EngineObject.Exists";

    public static void Register(LuaState state)
    {
        state.BeginModule("Corvane");
        state.BeginModule("Engine");
        state.BeginClass(typeof(EngineObject), null);
        state.RegFunction("Exists", &Exists);
        state.EndClass();
        state.EndModule();
        state.EndModule();
    }

    [UnmanagedCallersOnly]
    private static int Exists(nint L)
    {
        try
        {
            LuaArgs.CheckCount(L, 1, Member);
            LuaNative.lua_pushboolean(L, EngineObject.Exists(LuaArgs.ObjectMaybeDestroyed<EngineObject>(L, 1, Member)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, Member, e);
        }
    }
}
