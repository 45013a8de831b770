using Corvane.Engine;
using Corvane.Lua;
using Corvane.Lua.Bindings;

namespace Corvane;

/// <summary>Prepares a Lua state with everything the framework gives Lua: the bind list, then the hand-written members.</summary>
public static class FrameworkBindings
{
    // The engine's colour and rectangle cross as Lua's Color and Rect value tables.
    static FrameworkBindings()
    {
        LuaValueTypes.Register("Color", ["r", "g", "b", "a"],
            (in Color c, Span<double> f) => { f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A; },
            f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        LuaValueTypes.Register("Rect", ["x", "y", "width", "height"],
            (in Rect r, Span<double> f) => { f[0] = r.X; f[1] = r.Y; f[2] = r.Width; f[3] = r.Height; },
            f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    public static void Register(LuaState state)
    {
        LuaBinder.Bind(state);
        EngineObjectExists.Register(state);
        ZEBFrame_ManualWrap.Register(state);
    }
}
