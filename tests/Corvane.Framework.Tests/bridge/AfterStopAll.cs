using System.Diagnostics;
using IO;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>
/// StopAll ends every tag and the network thread of the process, so its test runs in a process of its own: this
/// test assembly started again with the argument <see cref="Argument"/>, whose entry point runs <see cref="Run"/>.
/// </summary>
public sealed class AfterStopAll
{
    public const string Argument = "bridge-after-stopall";

    [Fact]
    public async Task StopAll_closes_every_tag_ends_the_network_thread_and_a_later_start_runs_a_new_one()
    {
        var dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(dotnet, ["exec", typeof(AfterStopAll).Assembly.Location, Argument])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var probe = Process.Start(start)!;
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await probe.WaitForExitAsync(limit.Token);

        Assert.True(probe.ExitCode == 0, $"exit code {probe.ExitCode}\n{await output}\n{await errors}");
        Assert.Equal("stopped\n", await output);
    }

    /// <summary>The scenario, run in the probe process; any failure is an exception and a non-zero exit.</summary>
    internal static void Run()
    {
        using var server = new LoopbackServer();
        using var bridge = new BridgeWorld();
        bridge.Lua.SetGlobal("SERVER", server.ConnectionStr);
        bridge.Run("""
            one, trigger1 = recorder()
            two, trigger2 = recorder()
            IO.Launcher.Start('one', argsFor(SERVER, true), trigger1)
            IO.Launcher.Start('two', argsFor(SERVER, true), trigger2)
            """);
        bridge.StepUntil("count(one, 'OnOpen') == 1 and count(two, 'OnOpen') == 1");
        var network = ZEBFrame_Launcher.NetworkThread!;

        bridge.Run("IO.Launcher.StopAll()");
        bridge.StepUntil("count(one, 'OnClose') == 1 and count(two, 'OnClose') == 1");

        bridge.Run("assert(one[2].text == 'Stop' and two[2].text == 'Stop', one[2].text .. ' ' .. two[2].text)");
        if (!network.Join(TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("the network thread did not end");
        if (ZEBFrame_Launcher.Clients.Count != 0)
            throw new InvalidOperationException("tags are left after StopAll");

        // A second StopAll has nothing left to end; a later start runs a new network thread and connects.
        bridge.Run("""
            IO.Launcher.StopAll()
            late, lateTrigger = recorder()
            IO.Launcher.Start('late', argsFor(SERVER), lateTrigger)
            """);
        bridge.StepUntil("count(late, 'OnOpen') == 1");
        var second = ZEBFrame_Launcher.NetworkThread!;
        if (second == network || !second.IsAlive)
            throw new InvalidOperationException("no new network thread runs");

        // A start right behind StopAll, while the network thread is still stopping, waits for it and connects.
        bridge.Run("""
            IO.Launcher.StopAll()
            again, againTrigger = recorder()
            IO.Launcher.Init()
            IO.Launcher.Start('again', argsFor(SERVER), againTrigger)
            """);
        bridge.StepUntil("count(late, 'OnClose') == 1 and count(again, 'OnOpen') == 1");
        if (second.IsAlive)
            throw new InvalidOperationException("the stopped network thread still runs");
        bridge.Run("IO.Launcher.StopAll()");
        Console.Write("stopped\n");
    }
}
