using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Lua;

namespace Corvane.Framework.Tests.Binding;

/// <summary>A headless world and a Lua state prepared as the Lua host prepares it, started with the alias chunk.</summary>
internal sealed class BoundLua : IDisposable
{
    /// <param name="frameStepSeconds">Game time per frame; 0 keeps the real clock.</param>
    /// <param name="width">Screen width in pixels; the height is the same.</param>
    public BoundLua(double frameStepSeconds = 0, int width = 32)
    {
        World = TestWorld.Create(frameStepSeconds: frameStepSeconds, width: width, height: width);
        Log = new LogCapture(World);
        // As the hall sets it: destroyed engine objects are refused.
        LuaObjects.AliveTest = obj => obj is not EngineObject engineObject || engineObject.IsAlive;
        State = new LuaState();
        FrameworkBindings.Register(State);
        State.Start(LuaWrapCompatible.LuaWrapStr);
    }

    public World World { get; }

    public LogCapture Log { get; }

    public LuaState State { get; }

    public object? Value(string expression) => State.DoString("return " + expression)[0];

    public void Run(string code) => State.DoString(code);

    public void Dispose()
    {
        State.Dispose();
        World.Dispose();
    }
}
