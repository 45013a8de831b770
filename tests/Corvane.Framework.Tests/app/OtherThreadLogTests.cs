using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// A thread that runs no world logs into the newest running world of the process, so these tests
/// run alone: a world of a test running beside them would take their lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldlessThreadCollection
{
    public const string Name = "threads without a world";
}

[Collection(WorldlessThreadCollection.Name)]
public sealed class OtherThreadLogTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly LogCapture _log;

    public OtherThreadLogTests() => _log = new LogCapture(_world);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_line_logged_from_another_thread_reaches_the_log_on_the_next_frame()
    {
        var worker = new Thread(() => Util.Log("from the network thread"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        _world.Step();

        Assert.Contains("from the network thread", _log.Framework("[Log]"));
    }
}
