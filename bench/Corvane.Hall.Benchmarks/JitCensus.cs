using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.DemoServer;
using quillnet;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// Counts the processes in which LuaJIT compiles no trace: N fresh `corvane lua` processes running a fixed workload
/// (paints of a 256 x 256 table, a string loop, a math loop), then M fresh processes that each start the packed sample
/// hall headless to the lobby (`hall-later` on a data folder of their own) and report the traces in the hall's state.
/// Eight processes run at a time.
/// </summary>
internal static class JitCensus
{
    private const int MaxConcurrent = 8;

    private const string Workload = """
        local traces, mcode = 0, 0
        jit.attach(function(what, _, _, _, reason)
          if what == "stop" then traces = traces + 1 elseif what == "abort" and reason == 27 then mcode = mcode + 1 end
        end, "trace")
        local clock = os.clock()
        local canvas = {}
        for paint = 1, 20 do
          for y = 0, 255 do
            local row = canvas[y] or {}
            canvas[y] = row
            for x = 0, 255 do row[x] = (x * paint + y) % 256 end
          end
        end
        local parts = {}
        for i = 1, 20000 do parts[#parts + 1] = ("%d:%s"):format(i, tostring(i * 3)) end
        local sum = 0
        for i = 1, 3000000 do sum = sum + math.sin(i) * (i % 7) end
        print(("traces=%d mcode=%d ms=%.0f"):format(traces, mcode, (os.clock() - clock) * 1000))
        """;

    public static int Run(TextWriter output, int luaProcesses, int hallProcesses, string corvane)
    {
        var folder = Directory.CreateTempSubdirectory("corvane-jitcensus-").FullName;
        try
        {
            var script = Path.Combine(folder, "workload.lua");
            File.WriteAllText(script, Workload);
            var lua = Census(luaProcesses, "traces=", _ => Start("dotnet", corvane, "lua", script));
            Report(output, $"`corvane lua` ({Path.GetFileName(Path.GetDirectoryName(corvane))})", lua);
            if (hallProcesses == 0) return lua.Failed == 0 ? 0 : 1;

            var package = HallRun.PackSampleHall(folder);
            new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" }.Start();
            using var server = GameServer.Start(0, Path.Combine(folder, "demo.db"));
            var self = Path.Combine(AppContext.BaseDirectory, "Corvane.Hall.Benchmarks.dll");
            var hall = Census(hallProcesses, HallRun.TraceCountLabel, i => Start("dotnet", self, "hall-later", package,
                Path.Combine(folder, "data" + i), server.Port.ToString(), "headless"));
            Report(output, "hall starts, headless", hall);
            return lua.Failed + hall.Failed == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ProcessStartInfo Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return start;
    }

    // Asynchronous waits: the demo server in this process runs on the thread pool, which blocked waits would starve.
    private static Tally Census(int count, string traceField, Func<int, ProcessStartInfo> start)
    {
        var tally = new Tally();
        using var slots = new SemaphoreSlim(MaxConcurrent);
        Task.WhenAll(System.Linq.Enumerable.Range(0, count).Select(async i =>
        {
            await slots.WaitAsync();
            try
            {
                await RunOne(start(i), traceField, tally);
            }
            finally
            {
                slots.Release();
            }
        })).GetAwaiter().GetResult();
        return tally;
    }

    private static async Task RunOne(ProcessStartInfo start, string traceField, Tally tally)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var traces = Field(text, traceField);
        if (process.ExitCode != 0 || traces is null)
        {
            tally.Broken.Add($"exit {process.ExitCode}: {(await errors).Trim()}");
            return;
        }
        if (traces == 0) Interlocked.Increment(ref tally.Failed);
        tally.Milliseconds.Add(watch.Elapsed.TotalMilliseconds);
        tally.Traces.Add(traces.Value);
    }

    private static int? Field(string text, string name)
    {
        var at = text.LastIndexOf(name, StringComparison.Ordinal);
        if (at < 0) return null;
        var digits = text[(at + name.Length)..].TakeWhile(char.IsDigit).ToArray();
        return int.TryParse(digits, out var value) ? value : null;
    }

    private static void Report(TextWriter output, string what, Tally tally)
    {
        var times = tally.Milliseconds.Order().ToArray();
        var traces = tally.Traces.Order().ToArray();
        output.WriteLine($"{what}: {tally.Failed} of {times.Length} processes compiled no trace" +
            (times.Length == 0 ? "" : $"; process wall time median {times[times.Length / 2]:F0} ms, max {times[^1]:F0} ms; " +
                $"traces a process min {traces[0]}, median {traces[traces.Length / 2]}"));
        foreach (var broken in tally.Broken.Take(5)) output.WriteLine($"  did not report: {broken}");
        if (tally.Broken.Count > 5) output.WriteLine($"  and {tally.Broken.Count - 5} more that did not report");
    }

    private sealed class Tally
    {
        public int Failed;
        public readonly ConcurrentBag<double> Milliseconds = [];
        public readonly ConcurrentBag<int> Traces = [];
        public readonly ConcurrentBag<string> Broken = [];
    }
}
