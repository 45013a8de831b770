/*
 * Checks the Arrived handler list of a Timer and the state of a new one. Handlers are added and
 * removed, then the timer is started and the wheel advanced, so that the calls made show what the
 * list held. A second class covers handlers that throw; it needs the process-wide logger and so
 * runs in that logger's collection.
 */
namespace quillnet.Tests.Runtime;

public class TimerTests
{
    [Fact(Timeout = 20_000)]
    public async Task Arrived_ConcurrentAddAndRemove_LosesNoHandler()
    {
        var driver = new WheelDriver();
        var timer = new Timer(driver.Loop, 0, 0);
        var calls = new int[8];

        // Eight tasks change one list at once. A lost addition leaves a counter at 0; a lost
        // removal leaves churn, whose exception would skip the handlers behind it.
        await Task.WhenAll(System.Linq.Enumerable.Range(0, calls.Length).Select(id => Task.Run(() =>
        {
            Action<Timer> churn = _ => throw new InvalidOperationException("removed handler ran");
            for (var i = 0; i < 2_000; i++)
            {
                timer.Arrived += churn;
                timer.Arrived -= churn;
            }
            timer.Arrived += _ => calls[id]++;
        })));
        timer.Start();
        driver.AdvanceTo(0);

        Assert.All(calls, count => Assert.Equal(1, count));
    }

    [Fact]
    public void Arrived_Remove_TakesLastOccurrenceAndKeepsOrder()
    {
        var driver = new WheelDriver();
        var timer = new Timer(driver.Loop, 0, 0);
        var calls = new List<string>();
        Action<Timer> a = _ => calls.Add("a");
        Action<Timer> b = _ => calls.Add("b");
        timer.Arrived += a;
        timer.Arrived += b;
        timer.Arrived += a;
        timer.Arrived -= a;
        timer.Arrived -= (Action<Timer>)(_ => { });   // not in the list: nothing happens
        timer.Start();

        driver.AdvanceTo(0);

        // Removing from a, b, a takes the last a. Taking the first would leave b, a.
        Assert.Equal(["a", "b"], calls);
    }

    public static TheoryData<Timer, bool, bool> Kinds => new()
    {
        { new Timer(5), false, false },
        { new Timer(5, 0), false, false },
        { new Timer(5, 7), true, false },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void New_IsIdle(Timer timer, bool isPeriod, bool isStarted)
    {
        Assert.Equal(5u, timer.DueTime);
        Assert.Equal(isPeriod, timer.IsPeriod);
        Assert.Equal(isStarted, timer.IsStarted);
    }
}

[Collection(nameof(ProcessLoggerCollection))]
public class TimerFailureTests
{
    [Fact]
    public void Handler_Throwing_IsLoggedSkipsLaterHandlersAndKeepsPeriod()
    {
        using var log = RecordingLog.Install();
        var driver = new WheelDriver();
        var fired = new List<long>();
        var later = 0;
        // Recording subscribes first, so the tick is noted before the next handler throws. Period
        // 9 gives steps of 10: 2, 12, 22.
        var timer = driver.Recording(2, 9, fired);
        timer.Arrived += _ => throw new InvalidOperationException("handler broke");
        timer.Arrived += _ => later++;
        timer.Start();

        driver.AdvanceTo(22);

        Assert.Equal([2, 12, 22], fired);
        Assert.Equal(0, later);
        Assert.Equal(3, log.Lines.Count(l => l.Level == "Error" && l.Text.StartsWith("Timer exception, handler broke : ")));
        // The logged text must also lead back to the handler at fault, here by the name of the
        // method that declares it.
        Assert.Contains(log.Lines, l => l.Text.Contains(nameof(Handler_Throwing_IsLoggedSkipsLaterHandlersAndKeepsPeriod)));
    }
}
