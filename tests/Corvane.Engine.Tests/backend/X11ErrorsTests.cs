using Corvane.Testing;

namespace Corvane.Engine.Tests;

/// <summary>Looking for this process's window while another program's windows come and go on the same display.</summary>
[Collection(WindowCollection.Name)]
public sealed class X11ErrorsTests(WindowThread window)
{
    [WindowFact]
    public async Task Searching_the_window_tree_survives_windows_destroyed_during_the_search()
    {
        _ = window.Backend;
        using var stop = new CancellationTokenSource();
        var churn = Task.Run(() => XScreen.ChurnWindows(stop.Token));
        try
        {
            // each search lists the churned windows and asks for a property of ones already gone
            for (var i = 0; i < 2000; i++)
                Assert.NotEqual(0, XScreen.OwnWindow());
        }
        finally
        {
            stop.Cancel();
            await churn;
        }
    }
}
