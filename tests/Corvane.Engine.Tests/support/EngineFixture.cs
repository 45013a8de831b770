/*
 * Runs a World on a FakeBackend over freshly made temporary folders, so a test can drive it frame
 * by frame. Stepping moves the backend's clock first and then the world, which therefore sees the
 * new time in that same frame. Log messages gather in one list, and disposal ends the world before
 * removing its folders.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A world on a fake backend with a temporary data folder and a captured log.</summary>
internal sealed class EngineFixture : IDisposable
{
    public const double FrameSeconds = 0.05;

    public EngineFixture()
    {
        Root = Directory.CreateTempSubdirectory("corvane-engine-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        World = new World(Backend, new EngineSettings
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            PackagedAssetPath = Path.Combine(Root, "package"),
            Version = "2.5.1",
        });
        // Attached after construction, so messages logged while the world is being built do not
        // reach Logs.
        World.Application.LogMessageReceived += (text, _, severity) => Logs.Add((severity, text));
    }

    public string Root { get; }
    public FakeBackend Backend { get; } = new();
    public World World { get; }
    public List<(LogSeverity Severity, string Text)> Logs { get; } = new();

    /// <summary>Advances the clock by one frame and steps.</summary>
    public void Step(double seconds = FrameSeconds)
    {
        Backend.SteppedClock.Advance(seconds);
        World.Step();
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; fails after a wall-clock deadline (worker-thread loads).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        // Real time bounds the wait, because the stepped clock moves 0.05 s per pass however long
        // a worker takes.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what}");
            Step();
        }
    }

    /// <summary>
    /// Evaluated afresh on each enumeration, so errors logged later show up too.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.Severity >= LogSeverity.Error).Select(l => l.Text);

    public void Dispose()
    {
        World.Dispose();
        // A folder that cannot be deleted yet must not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
