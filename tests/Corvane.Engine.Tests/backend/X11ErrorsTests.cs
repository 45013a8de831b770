using Corvane.Testing;

namespace Corvane.Engine.Tests;

/// <summary>Looking for this process's window while another program's windows come and go on the same display.</summary>
public sealed class X11ErrorsTests
{
    [WindowFact]
    public async Task Searching_the_window_tree_survives_windows_destroyed_during_the_search()
    {
        using var stop = new CancellationTokenSource();
        var churn = Task.Run(() => XScreen.ChurnWindows(stop.Token));
        try
        {
            var first = XScreen.OwnWindow();
            // each search lists the churned windows and asks for a property of ones already gone
            for (var i = 0; i < 2000; i++)
                Assert.Equal(first, XScreen.OwnWindow());
        }
        finally
        {
            stop.Cancel();
            await churn;
        }
    }
}
