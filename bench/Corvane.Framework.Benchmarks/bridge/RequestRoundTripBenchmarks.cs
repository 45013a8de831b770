using BenchmarkDotNet.Attributes;
using IO;
using quillnet;

namespace Corvane.Framework.Benchmarks.Bridge;

/// <summary>
/// One request over loopback and its answer: from IO.Launcher.Request in Lua to the callback in Lua, with a
/// pass every frame and frames stepped back to back, beside the same round trip made from C# on the tag's
/// <see cref="Session"/> on the network thread.
/// </summary>
[MemoryDiagnoser]
public class RequestRoundTripBenchmarks
{
    private static readonly byte[] Body = new byte[64];

    private BridgeRig _rig = null!;
    private Session _session = null!;
    private Corvane.Lua.LuaFunction _luaRequest = null!;
    private Corvane.Lua.LuaFunction _luaAnswered = null!;
    private volatile bool _answered;
    private Action _sessionRequest = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new BridgeRig();
        _rig.Lua.DoString("""
            open, answered = false, false
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = SERVER
            IO.Launcher.Start('rtt', args, function(event) if event == 'OnOpen' then open = true end end)
            local body = string.rep('x', 64)
            local function done() answered = true end
            function request() answered = false IO.Launcher.Request('rtt', body, done) end
            function isAnswered() return answered end
            """, "=setup");
        _rig.StepUntil(() => _rig.Lua.DoString("return open")[0] is true);
        // The session belongs to the network thread: read it there.
        var client = ZEBFrame_Launcher.Clients["rtt"].TcpClient;
        var found = new TaskCompletionSource<Session>();
        Loop.Ins.Perform(() => found.SetResult(client.Session!));
        _session = found.Task.GetAwaiter().GetResult();
        _luaRequest = _rig.Lua.GetFunction("request")!;
        _luaAnswered = _rig.Lua.GetFunction("isAnswered")!;
        Action<Result> answered = _ => _answered = true;
        _sessionRequest = () => _session.Request(Body, answered);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public void CSharpOnSession()
    {
        // Spins like the Lua side, which steps frames back to back: neither pays for a sleep and a wake-up.
        _answered = false;
        Loop.Ins.Perform(_sessionRequest);
        var spinner = new SpinWait();
        while (!_answered)
            spinner.SpinOnce(sleep1Threshold: -1);
    }

    [Benchmark]
    public void LuaThroughLauncher()
    {
        _luaRequest.Call();
        while (!_luaAnswered.Invoke<bool>())
            _rig.World.Step();
    }
}
