#if DEBUG
namespace Corvane.Engine.Tests;

// The check is compiled into debug builds only; Release runs skip this file.
public sealed class ThreadAffinityTests
{
    [Fact]
    public void Step_FromAnotherThread_ThrowsNamingTheEntryPointAndLeavesTheWorldUsable()
    {
        using var f = new EngineFixture();
        Exception? caught = null;
        var other = new Thread(() => caught = Record.Exception(f.World.Step));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.StartsWith("World.Step must run on the world's main thread", e.Message);
        f.Step();
        Assert.Equal(1L, f.World.Time.FrameCount);
    }
}
#endif
