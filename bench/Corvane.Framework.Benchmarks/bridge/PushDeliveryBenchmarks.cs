using BenchmarkDotNet.Attributes;
using IO;

namespace Corvane.Framework.Benchmarks.Bridge;

/// <summary>
/// Main-thread cost of delivering a burst of pushes into one tag's trigger: the server pushes 10,000 messages of
/// 64 bytes, they queue up, and the measured work is the pass that hands every one to the trigger. The baseline
/// trigger is C# doing the same work as the Lua one (adding up the payload lengths).
/// </summary>
[MemoryDiagnoser]
public class PushDeliveryBenchmarks
{
    private const int Burst = 10_000;
    private static readonly byte[] Payload = new byte[64];

    private BridgeRig _rig = null!;
    private long _csharpBytes;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new BridgeRig();
        _rig.Lua.DoString("""
            luaBytes, luaOpen = 0, false
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = SERVER
            IO.Launcher.Start('lua', args, function(event, text, bytes)
              if event == 'OnPush' then luaBytes = luaBytes + #bytes elseif event == 'OnOpen' then luaOpen = true end
            end)
            """, "=setup");
        _rig.StepUntil(() => _rig.Server.Accepted == 1 && _rig.Lua.DoString("return luaOpen")[0] is true);

        var csharpOpen = false;
        ZEBFrame_Launcher.StartWith("csharp", new ZEBFrame_LauncherArgs { ConnectionStr = _rig.Server.ConnectionStr }, (name, _, bytes) =>
        {
            if (name == "OnPush") _csharpBytes += bytes.Length;
            else if (name == "OnOpen") csharpOpen = true;
        });
        _rig.StepUntil(() => _rig.Server.Accepted == 2 && csharpOpen);
        WarmUp(0);
        WarmUp(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationSetup(Target = nameof(CSharpTrigger))]
    public void QueueForCSharp() => QueueBurst(1);

    [IterationSetup(Target = nameof(LuaTrigger))]
    public void QueueForLua() => QueueBurst(0);

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public void CSharpTrigger() => _rig.Queue.OnDispatch();

    [Benchmark(OperationsPerInvoke = Burst)]
    public void LuaTrigger() => _rig.Queue.OnDispatch();

    // Each iteration is one pass over one burst, too few calls for the runtime to replace the pass's first, unoptimised
    // code before the measurement ends; a running application has long since done so. A few bursts with pauses in
    // between let the calls reach their optimised code first.
    private void WarmUp(int connection)
    {
        for (var round = 0; round < 4; round++)
        {
            QueueBurst(connection);
            _rig.Queue.OnDispatch();
            Thread.Sleep(250);
        }
    }

    private void QueueBurst(int connection)
    {
        _rig.Server.PushBurst(connection, Burst, Payload);
        _rig.WaitQueued(Burst);
    }
}
