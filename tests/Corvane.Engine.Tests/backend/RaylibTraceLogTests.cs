using Raylib_cs;

namespace Corvane.Engine.Tests;

/// <summary>Raylib's warnings reach the engine log (and from there standard error), not raylib's printf to standard output.</summary>
public sealed class RaylibTraceLogTests
{
    [Theory]
    [InlineData(TraceLogLevel.Warning, LogSeverity.Warning)]
    [InlineData(TraceLogLevel.Error, LogSeverity.Error)]
    [InlineData(TraceLogLevel.Info, null)] // below the level: raylib reports every load at Info
    public void TraceLine_ReachesTheWorldLog(TraceLogLevel level, LogSeverity? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-trace");
        using var world = new World(new HeadlessBackend(8, 8), new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
        var logs = new List<(LogSeverity, string)>();
        world.Application.LogMessageReceived += (text, _, severity) => logs.Add((severity, text));

        Raylib.TraceLog(level, "probe line");

        // other tests' raylib lines on threads without a world of their own may land here too
        Assert.Equal(expected is { } severity ? [(severity, "raylib: probe line")] : [], logs.Where(l => l.Item2 == "raylib: probe line"));
    }
}
