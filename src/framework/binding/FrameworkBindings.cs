using Corvane.Lua;
using Corvane.Lua.Bindings;

namespace Corvane;

/// <summary>Prepares a Lua state with everything the framework gives Lua: the bind list, then the hand-written members.</summary>
public static class FrameworkBindings
{
    public static void Register(LuaState state)
    {
        LuaBinder.Bind(state);
        ZEBFrame_ManualWrap.Register(state);
    }
}
