/*
 * Packs a synthetic hall once into a temporary folder, then times opening it from there.
 * FirstStart and LaterStart run the same code and differ only in what the data folder holds: an
 * iteration setup empties it before each first start, while a later start finds the files released
 * by an earlier run. The limit reads the same package but writes to a copies folder of its own.
 * Cleanup removes the whole tree.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvane.Engine;

namespace Corvane.Framework.Benchmarks.App;

/// <summary>
/// Start-up of a synthetic hall of 30 bundles and 60 MB, headless, from opening the hall to Lua's
/// Main.Start: a first start (release and extraction) and a later start (extraction only), beside
/// the limit of the same file work in a plain loop (copy, MD5 check, keyed head off, open as a ZIP archive).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1, invocationCount: 1)]
[MemoryDiagnoser]
public class StartUpBenchmarks
{
    private const int Bundles = 30;
    private const int BundleBytes = 2 * 1024 * 1024;

    /// <summary>
    /// The process id gives each benchmark process a tree of its own, so runs side by side never
    /// share files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-startup-bench-" + Environment.ProcessId);
    private string Package => Path.Combine(_root, "package");
    private string Data => Path.Combine(_root, "data");
    private string Copies => Path.Combine(_root, "copies");

    [GlobalSetup]
    public void Pack()
    {
        var source = Path.Combine(_root, "source");
        // A fixed seed gives the same blobs on every run, and random bytes hardly compress, so 30
        // bundles of 2 MB stay close to 60 MB.
        var random = new Random(7);
        var bytes = new byte[BundleBytes];
        for (var i = 0; i < Bundles; i++)
        {
            var folder = Path.Combine(source, "hall", $"art{i:00}");
            Directory.CreateDirectory(folder);
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), bytes);
        }
        var lua = Path.Combine(source, "hall", "hall_lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "local Main = {} function Main.Init() end function Main.Start() started = true end return Main");
        BundlePacker.PackHall(source, Package);
    }

    /// <summary>
    /// LaterStart is left out of the targets on purpose: it needs the released files that this
    /// deletes.
    /// </summary>
    [IterationSetup(Targets = [nameof(FirstStart), nameof(CopyCheckOpenLimit)])]
    public void ForgetReleasedFiles()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
        if (Directory.Exists(Copies)) Directory.Delete(Copies, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int CopyCheckOpenLimit()
    {
        // The iteration setup deleted this folder, and it must start empty because File.Copy
        // throws when the target exists.
        Directory.CreateDirectory(Copies);
        var list = File.ReadAllLines(Path.Combine(Package, "StreamingAssets", "Manifeast.ablist"));
        var entries = 0;
        foreach (var line in list)
        {
            // A line reads name=hash,rest: "a=0f3c,12" gives the name "a" here and the hash "0f3c"
            // below.
            var name = line[..line.IndexOf('=')];
            var copy = Path.Combine(Copies, name);
            File.Copy(Path.Combine(Package, "StreamingAssets", name), copy);
            var content = File.ReadAllBytes(copy);
            if (Convert.ToHexStringLower(MD5.HashData(content)) != line[(line.IndexOf('=') + 1)..line.IndexOf(',')]) throw new InvalidDataException(name);
            var plain = ZEBFrame_EncryptionFile.Unwrap(copy, content);
            using var zip = new ZipArchive(new MemoryStream(plain, writable: false), ZipArchiveMode.Read);
            entries += zip.Entries.Count;
        }
        // Returning the count keeps the opening of the archives from being optimised away.
        return entries;
    }

    [Benchmark]
    public long FirstStart() => RunUntilStarted();

    /// <summary>
    /// The warm-up iteration fills the data folder, so the measured ones find it filled.
    /// </summary>
    [Benchmark]
    public long LaterStart() => RunUntilStarted();

    [GlobalCleanup]
    public void Clean()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private long RunUntilStarted()
    {
        using var backend = new HeadlessBackend(64, 64);
        if (!HallApplication.TryOpen(backend, new HallStart { PackageFolder = Package, DataFolder = Data }, out var hall, out var error))
            throw new InvalidOperationException(error);
        // The hall is disposed before the backend it runs on, as the usings unwind in reverse
        // order.
        using (hall)
        {
            while (!LuaManager.isStartOk) hall.Step();
            return hall.World.Time.FrameCount;
        }
    }
}
