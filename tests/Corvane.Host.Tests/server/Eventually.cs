namespace Corvane.Host.Tests.Server;

/// <summary>Waits for a condition that another thread makes true, with the demo client's deadline.</summary>
internal static class Eventually
{
    public static void Holds(Func<bool> condition, string? what = null)
    {
        var until = DateTime.UtcNow + DemoClient.Deadline;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what ?? "the condition did not hold in time");
            Thread.Sleep(10);
        }
    }
}
