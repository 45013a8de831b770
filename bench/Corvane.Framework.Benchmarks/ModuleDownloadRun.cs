/*
 * Compares the module installer with curl on the same files from a local server. Run packs random
 * bundles under a fresh key pair, starts the server, then in each round times Curl and after it an
 * installation into a new data folder. A failure on either side throws, so printed medians cover
 * the full set of rounds. The run's own folders sit under one temporary root, deleted on success
 * and failure alike.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Corvane.Framework.Benchmarks;

/// <summary>
/// `download`: a 60 MiB module (six 10 MiB bundles of noise) packed into a content folder, served by the content
/// server on loopback, fetched by `curl` (the baseline: the same files, four at once as the installer fetches them,
/// written to disk) and installed by the module installer (catalogue checked, four files at once, written to disk,
/// verified, swapped in), interleaved over several rounds; prints the medians and the installer's peak managed and
/// process memory over the idle process.
/// </summary>
internal static class ModuleDownloadRun
{
    private const int Bundles = 6;
    private const int BundleBytes = 10 << 20;
    private const int Rounds = 9;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("corvane-bench-download-").FullName;
        try
        {
            var (privateKey, publicKey) = ContentKeys.Create();
            for (var i = 0; i < Bundles; i++)
            {
                var folder = Path.Combine(root, "sources", "big", $"big_part{i}");
                Directory.CreateDirectory(folder);
                // Random bytes hardly compress, so the transfer stays near 10 MiB a bundle however
                // it is packed.
                File.WriteAllBytes(Path.Combine(folder, "noise.bytes"), RandomNumberGenerator.GetBytes(BundleBytes));
            }
            var content = Path.Combine(root, "content");
            var module = ContentPacker.Pack(Path.Combine(root, "sources"), content, privateKey, "").Single();
            if (!ContentServer.TryStart(content, "127.0.0.1", FreePort(), out var server, out var error)) throw new InvalidOperationException(error);
            using (server)
            {
                var files = Directory.GetFiles(Path.Combine(content, "big")).Select(Path.GetFileName).ToArray();
                GC.Collect();
                // Read after packing and with the server started, so the memory they hold counts
                // as idle rather than as the installer's.
                var idle = Process.GetCurrentProcess().WorkingSet64;
                var curl = new List<double>();
                var ours = new List<double>();
                long peakWorkingSet = 0, peakManaged = 0;
                for (var round = 0; round < Rounds; round++)
                {
                    curl.Add(Curl(server.Url + "big/", files!, Path.Combine(root, $"curl{round}")));
                    var data = Path.Combine(root, $"data{round}") + "/";
                    // The last argument runs each action at once on the thread that hands it over,
                    // so the callbacks need no frame loop.
                    using var installer = new ModuleInstaller(data, publicKey, "1.0", action => action());
                    var watch = Stopwatch.StartNew();
                    var finished = new ManualResetEventSlim();
                    ModuleFailure? failed = null;
                    // The failure is stored before the event is set, so it is visible once the
                    // wait ends.
                    installer.Install(server.Url, "big", null, _ => finished.Set(), f => { failed = f; finished.Set(); });
                    // Wait returns as soon as the event is set, so the 20 ms limit sets how often
                    // memory is sampled without rounding the measured time. A peak between two
                    // samples is not seen.
                    while (!finished.Wait(20))
                    {
                        peakWorkingSet = Math.Max(peakWorkingSet, Process.GetCurrentProcess().WorkingSet64);
                        peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
                    }
                    ours.Add(watch.Elapsed.TotalSeconds);
                    if (failed is not null) throw new InvalidOperationException(failed.Message);
                    Directory.Delete(data, recursive: true);
                }
                var megabytes = module.SizeBytes / 1048576.0;
                // Takes the middle of the sorted times: with nine rounds, index 4, the fifth.
                double Median(List<double> s) => s.Order().ElementAt(s.Count / 2);
                Console.WriteLine($"module: {megabytes:F1} MiB in {files!.Length} files, {Rounds} rounds, medians");
                Console.WriteLine($"curl (baseline): {Median(curl):F3} s, {megabytes / Median(curl):F0} MiB/s");
                // Throughput is the inverse of time, hence curl's time over the installer's: 0.20
                // s against 0.25 s gives 80%.
                Console.WriteLine($"installer:       {Median(ours):F3} s, {megabytes / Median(ours):F0} MiB/s ({Median(curl) / Median(ours) * 100:F0}% of curl's throughput, MD5 checks and the swap included)");
                Console.WriteLine($"memory over the idle process: working set +{(peakWorkingSet - idle) / 1048576.0:F1} MiB peak, managed heap {peakManaged / 1048576.0:F1} MiB peak");
            }
            return 0;
        }
        finally
        {
            // The server and installers are disposed by now, since their using scopes end inside
            // the try block.
            Directory.Delete(root, recursive: true);
        }
    }

    // the baseline: the same files over the same loopback into a folder
    private static double Curl(string url, string[] files, string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -f an HTTP error becomes a non-zero exit code, which the check below turns into an
        // exception.
        foreach (var a in (string[])["-s", "-f", "--no-progress-meter", "--parallel", "--parallel-max", "4", "--output-dir", folder]) start.ArgumentList.Add(a);
        foreach (var file in files)
        {
            // curl pairs each -o with a URL in order, so name and address are added together.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(file);
            start.ArgumentList.Add(url + file);
        }
        // Started before the process, so curl's start-up is part of its time; the clean-up after
        // the reading is not.
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
        var seconds = watch.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return seconds;
    }

    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port; disposing the probe on return releases it
        // for the server.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
