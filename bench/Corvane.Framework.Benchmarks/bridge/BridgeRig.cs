/*
 * Sets up what the bridge benchmarks share: world, queue, Lua state and loopback server in one
 * process. Scripts reach the server through the global SERVER. The caller drives the frames:
 * StepUntil lets queued events run while it waits, whereas WaitQueued lets them pile up for a
 * later, measured pass.
 */
using System.Runtime.CompilerServices;
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Lua.Bindings;
using IO;

namespace Corvane.Framework.Benchmarks.Bridge;

/// <summary>A headless world with the main-thread queue (a pass every frame), a Lua state with the bridge bound, and a server.</summary>
internal sealed class BridgeRig : IDisposable
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-bridge-bench-" + Environment.ProcessId);

    public BridgeRig()
    {
        World = new World(new HeadlessBackend(32, 32), new EngineSettings
        {
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagedAssetPath = Path.Combine(Root, "package"),
            DataPath = Path.Combine(Root, "app"),
        });
        // Forces Util's static initialisation here, before the queue is made; a second rig in the
        // process does not repeat it.
        RuntimeHelpers.RunClassConstructor(typeof(Util).TypeHandle);
        Queue = UiLoop.Create(World, dispatchInterval: 0);
        Lua = new LuaState();
        LuaBinder.Bind(Lua);
        // The benchmark scripts use these short names; the assignment needs the IO table, so it
        // follows Bind.
        Lua.DoString("IO.Launcher = IO.ZEBFrame_Launcher IO.LauncherArgs = IO.ZEBFrame_LauncherArgs", "=aliases");
        // The Server initialiser ran before this constructor body, so its port is already known.
        Lua.SetGlobal("SERVER", Server.ConnectionStr);
        World.Step();
    }

    public World World { get; }

    public UiLoop Queue { get; }

    public LuaState Lua { get; }

    public BurstServer Server { get; } = new();

    /// <summary>Steps frames until <paramref name="done"/>; throws after a minute.</summary>
    public void StepUntil(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 60_000;
        while (!done())
        {
            // Checked only after the condition fails, so a condition that already holds returns
            // without a step.
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the bridge did not get there in a minute");
            World.Step();
        }
    }

    /// <summary>Waits without stepping until the queue holds <paramref name="count"/> actions.</summary>
    public void WaitQueued(int count)
    {
        var deadline = Environment.TickCount64 + 60_000;
        // Stepping here would run a pass and empty the queue that the benchmark is meant to
        // measure.
        while (Queue.Queued < count)
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"only {Queue.Queued} of {count} events arrived");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Launchers stop first, while the Lua functions they call still exist; the server goes
        // last, after its clients.
        ZEBFrame_Launcher.StopAll();
        Lua.Dispose();
        World.Dispose();
        World.Backend.Dispose();
        Server.Dispose();
    }
}
