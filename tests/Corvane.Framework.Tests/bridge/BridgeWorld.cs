using System.Diagnostics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Lua;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>
/// A headless world stepping frames with the main-thread queue on it, and a Lua state that sees the bridge under
/// the names scripts use. Every tag still started when the test ends is stopped.
/// </summary>
internal sealed class BridgeWorld : IDisposable
{
    /// <summary>Seconds of game time per frame.</summary>
    public const double FrameSeconds = 0.05;

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    // Helpers the test scripts share: a recording trigger, and args for a connection string.
    private const string Prelude = """
        function recorder()
          local got = {}
          local trigger = function(event, text, bytes) got[#got + 1] = { event = event, text = text, bytes = bytes } end
          return got, trigger
        end
        function argsFor(connection, reconnect)
          local args = IO.LauncherArgs.New()
          args.ConnectionStr = connection
          args.ReconnectDelay = 50
          args.AutoReconnectEnabled = reconnect or false
          return args
        end
        function count(got, event)
          local n = 0
          for _, e in ipairs(got) do if e.event == event then n = n + 1 end end
          return n
        end
        """;

    public BridgeWorld(float dispatchInterval = 0)
    {
        World = TestWorld.Create();
        ((HeadlessBackend)World.Backend).FrameStepSeconds = FrameSeconds;
        Log = new LogCapture(World);
        Queue = UiLoop.Create(World, dispatchInterval);
        // the network library's lines reach the log through the script logger, as the hall installs it
        quillnet.Logger.Ins = new ZEBFrame_GladeLogger();
        Lua = new LuaState();
        // Prepared as the Lua host prepares its state, with the names the alias chunk gives scripts.
        FrameworkBindings.Register(Lua);
        Lua.DoString(LuaWrapCompatible.LuaWrapStr, "=alias");
        Lua.DoString(Prelude, "=prelude");
    }

    public World World { get; }

    public LogCapture Log { get; }

    public UiLoop Queue { get; }

    public LuaState Lua { get; }

    public object? Run(string code) => Lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>Steps frames until the Lua expression is true; fails after a generous deadline.</summary>
    public void StepUntil(string condition)
    {
        var check = Lua.Load(System.Text.Encoding.UTF8.GetBytes("return " + condition), "=condition");
        var clock = Stopwatch.StartNew();
        while (!check.Invoke<bool>())
        {
            Assert.True(clock.Elapsed < Deadline, "timed out waiting for: " + condition);
            World.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous deadline.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Deadline, "timed out waiting for " + what);
            World.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var tag in ZEBFrame_Launcher.Clients.Keys.ToList())
            ZEBFrame_Launcher.Stop(tag);
        Lua.Dispose();
        World.Dispose();
        World.Backend.Dispose();
    }
}
