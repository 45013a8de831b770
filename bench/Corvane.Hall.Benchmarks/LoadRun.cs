/*
 * Measures one server process under load, with Run driving each stage from the calling thread. The
 * bots and the counters in _stats are worked on the network loop, so Run posts the starts to it
 * and reads results back through OnLoop. The order of stages matters: the server announces itself
 * before a bot connects, the bots stop and drain before the counters are read, and the server is
 * asked to exit before CheckStore opens its database. The exit code is 0 only if no answer was
 * lost, duplicated or mismatched and the coin total still equals the starting amount.
 */
using System.Diagnostics;
using Corvane.DemoServer;
using Microsoft.Data.Sqlite;
using quillnet;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// Starts `corvane serve` as its own process on a free loopback port with a fresh database, lets the bots play dice
/// for the given time, and reports settled rounds a second, answer times, lost, duplicated and mismatched answers,
/// whether every coin is still there, and the server's resident memory before, at the peak and after the bots left.
/// With <c>hostile</c>, the <see cref="HostileMix"/> runs beside the bots.
/// </summary>
internal sealed class LoadRun(int botCount, int seconds, bool hostile = false)
{
    private readonly LoadStats _stats = new();

    // One network thread for every run of the process: the loop runs once.
    private static readonly Lazy<Thread> NetworkThread = new(() =>
    {
        // A background thread does not keep the process alive, so the loop needs no shutdown when
        // the report is done.
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" };
        thread.Start();
        return thread;
    });

    /// <summary>Settled rounds a second of the last <see cref="Run"/>.</summary>
    public double RoundsPerSecond { get; private set; }

    public int Run(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("corvane-load-").FullName;
        var database = Path.Combine(folder, "demo.db");
        var port = FreePort();
        using var server = StartServer(port, database);
        // Reading Value starts the thread on the first run; a second LoadRun in the same process
        // finds the loop already running.
        _ = NetworkThread.Value;
        Thread.Sleep(1000);
        var rssStart = ResidentKiB(server);

        var bots = System.Linq.Enumerable.Range(0, botCount).Select(i => new Bot("bot" + i, port, _stats)).ToList();
        // Connections are spread out instead of opened in one burst: 1000 bots make 10 batches, 50
        // ms apart, so about half a second in all.
        foreach (var batch in bots.Chunk(100))
        {
            Loop.Ins.Perform(() => { foreach (var bot in batch) bot.Start(); });
            Thread.Sleep(50);
        }
        using var mix = hostile ? new HostileMix(port) : null;
        mix?.Start();
        var watch = Stopwatch.StartNew();
        // Rounds settled while the bots were still being started are taken off the final count, so
        // they do not inflate the rate.
        var settledAtStart = OnLoop(() => _stats.SettledCount);
        var rssPeak = rssStart;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Thread.Sleep(1000);
            // Memory is sampled about once a second, so a shorter spike can fall between two
            // samples. The last sleep may also overrun the requested time, which is why the rate
            // divides by the measured elapsed time.
            rssPeak = Math.Max(rssPeak, ResidentKiB(server));
        }
        var settled = OnLoop(() => _stats.SettledCount) - settledAtStart;
        var elapsed = watch.Elapsed.TotalSeconds;
        var reconnects = mix?.Reconnects ?? 0;
        mix?.Dispose();
        OnLoop(() => { bots.ForEach(bot => bot.Stop()); return 0; });
        // Stopped bots get up to 20 seconds to receive outstanding answers. Whatever is still
        // unanswered after that shows up as lost, being sent minus answered.
        var drained = Stopwatch.StartNew();
        while (!OnLoop(() => bots.All(bot => bot.Idle)) && drained.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
        // One call reads the figures together, so no answer can arrive between them, and ToList
        // gives this thread its own copy of the mismatches.
        var (sent, answered, duplicates, p50, p99, mismatches) = OnLoop(() =>
            (_stats.SentCount, _stats.AnsweredCount, _stats.DuplicateCount, _stats.Percentile(0.5), _stats.Percentile(0.99), _stats.Mismatches.ToList()));
        var botCoins = OnLoop(() => bots.ToDictionary(bot => bot.Name, bot => bot.Coins));
        OnLoop(() => { bots.ForEach(bot => bot.Close()); return 0; });
        // The server gets time to let go of the closed connections before its memory is read, and
        // it must still be running for that reading.
        Thread.Sleep(5000);
        var rssAfter = ResidentKiB(server);
        Stop(server);

        var (total, storeMismatches) = CheckStore(database, botCoins);
        RoundsPerSecond = settled / elapsed;
        output.WriteLine(hostile
            ? $"with the hostile mix ({HostileMix.Idle} idle, {HostileMix.Slowloris} slowloris, {HostileMix.DeafSubscribers} deaf subscribers, "
                + $"{HostileMix.PartialHolders} partial-message holders; {reconnects} closed by the server and back):"
            : "clean:");
        output.WriteLine($"bots {botCount}, {elapsed:F1} s: {settled} settled rounds, {settled / elapsed:F0} rounds/s");
        output.WriteLine($"answers: {sent} sent, {answered} answered, {sent - answered} lost, {duplicates} duplicated, {mismatches.Count + storeMismatches} mismatched");
        output.WriteLine($"answer time: p50 {p50:F2} ms, p99 {p99:F2} ms");
        output.WriteLine($"coins: players + house = {total} (started {Store.HouseStartingCoins}): {(total == Store.HouseStartingCoins ? "unchanged" : "CHANGED")}");
        output.WriteLine($"server resident memory: {rssStart / 1024.0:F1} MiB at start, {rssPeak / 1024.0:F1} MiB peak, {rssAfter / 1024.0:F1} MiB after the bots left");
        foreach (var mismatch in mismatches) output.WriteLine("  " + mismatch);
        Directory.Delete(folder, recursive: true);
        var sound = sent == answered && duplicates == 0 && mismatches.Count == 0 && storeMismatches == 0 && total == Store.HouseStartingCoins;
        return sound ? 0 : 1;
    }

    /// <summary>
    /// Adds up the coins of players and house, and counts the bots whose last known balance differs
    /// from the stored one. Players that are not in botCoins are skipped.
    /// </summary>
    private static (long Total, int Mismatches) CheckStore(string database, Dictionary<string, long> botCoins)
    {
        // Without pooling, disposing the connection closes the file, so Run can delete the folder
        // afterwards.
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var sum = connection.CreateCommand();
        // SUM over an empty table is NULL, which COALESCE turns into 0 so that the house's coins
        // still give a total.
        sum.CommandText = "SELECT (SELECT COALESCE(SUM(coins), 0) FROM players) + (SELECT coins FROM house WHERE id = 1)";
        var total = (long)sum.ExecuteScalar()!;
        using var players = connection.CreateCommand();
        players.CommandText = "SELECT name, coins FROM players";
        using var reader = players.ExecuteReader();
        var mismatches = 0;
        while (reader.Read())
        {
            if (botCoins.TryGetValue(reader.GetString(0), out var coins) && coins != reader.GetInt64(1)) mismatches++;
        }
        return (total, mismatches);
    }

    private static T OnLoop<T>(Func<T> func) => GameServer.OnNetworkThread(func);

    private static Process StartServer(int port, string database)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var argument in new[] { "serve", "--port", port.ToString(), "--db", database }) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Blocks until the server prints its first line, which is the signal that it serves; null
        // means its output ended without one.
        var line = process.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("serving on", StringComparison.Ordinal)) throw new InvalidOperationException("corvane serve did not start: " + line);
        return process;
    }

    /// <summary>
    /// Asks for an orderly exit with SIGTERM and kills the process only if it is still there after
    /// 20 seconds.
    /// </summary>
    private static void Stop(Process server)
    {
        Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
        if (!server.WaitForExit(20000)) server.Kill();
    }

    private static long ResidentKiB(Process process)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            // A line such as "VmRSS:   20480 kB" splits into three parts, and the middle one gives
            // 20480.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return 0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and disposing the listener on return frees
        // it for the server to bind.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
