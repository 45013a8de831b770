using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class VibrationTests
{
    // One test: the "cannot vibrate" line is once per process, and nothing else in this assembly vibrates.
    [Fact]
    public void Requests_AreCountedAndRaisedPerWorld_TheMissingMotorIsLoggedOncePerProcess_AndHandlerFailuresReachTheCaller()
    {
        using var first = new EngineFixture();
        var raised = 0;
        first.World.Vibration.Requested += () => raised++;
        first.World.Vibration.Vibrate();
        first.World.Vibration.Vibrate();

        using var second = new EngineFixture();
        second.World.Vibration.Requested += () => throw new IOException("motor stuck");
        Assert.Equal("motor stuck", Assert.Throws<IOException>(second.World.Vibration.Vibrate).Message);

        Assert.Equal((2, 2, 1), (first.World.Vibration.RequestCount, raised, second.World.Vibration.RequestCount));
        // lines from threads without a world (raylib's trace, workers of tests running beside this one) reach the newest world
        static bool Own((LogSeverity, string Text) line) => line.Text.Contains("Vibration", StringComparison.Ordinal);
        Assert.Equal([(LogSeverity.Warning, "Vibration is not available on the desktop backend")], first.Logs.Where(Own));
        Assert.DoesNotContain(second.Logs, Own);
    }
}
