/*
 * Checks a traffic monitor that counts reads and writes from many threads and, every five seconds,
 * logs their rates per second and resets the counters. The report tests move the loop's time by
 * hand, so the periods pass without waiting, and read the result from the recorded log.
 */
namespace quillnet.Tests.Runtime;

public class MonitorTests
{
    [Fact(Timeout = 20_000)]
    public async Task Counters_FromManyThreads_LoseNoIncrement()
    {
        var driver = new WheelDriver();
        var monitor = new Monitor(driver.Loop, new Scheduler(driver.Loop));

        await Task.WhenAll(System.Linq.Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                monitor.IncReaded();
                monitor.IncWroted();
            }
        })));

        // Four tasks with 10,000 rounds each give 40,000 per counter; an increment that is not
        // atomic could fall short.
        Assert.Equal((40_000, 40_000), (monitor.Readed, monitor.Wroted));
    }
}

[Collection(nameof(ProcessLoggerCollection))]
public class MonitorReportTests
{
    private static (string, string)[] Reports(RecordingLog log) =>
        log.Lines.Where(l => l.Text.StartsWith("Write : ")).ToArray();

    [Fact]
    public void Dump_EveryFiveSeconds_ReportsRatesAndResets()
    {
        using var log = RecordingLog.Install();
        var driver = new WheelDriver();
        var monitor = new Monitor(driver.Loop, new Scheduler(driver.Loop));
        for (var i = 0; i < 25; i++)
            monitor.IncReaded();
        for (var i = 0; i < 12; i++)
            monitor.IncWroted();
        // This job is never taken, as only the timers are advanced, and it shows up as "Jobs : 1".
        driver.Loop.Perform(() => { });
        monitor.Start();

        driver.AdvanceTo(4_999);
        Assert.Empty(Reports(log));
        driver.AdvanceTo(5_000);

        // Over 5 s, 12 writes give 2.4, cut to 2, and 25 reads give 5.
        Assert.Equal([("Info", "Write : 2/s Read : 5/s Jobs : 1")], Reports(log));
        Assert.Equal((0, 0), (monitor.Readed, monitor.Wroted));

        monitor.IncReaded();
        monitor.Stop();
        // Three more periods would end by now, so a single report proves that Stop cancelled the
        // timer.
        driver.AdvanceTo(20_000);
        Assert.Single(Reports(log));
    }

    [Fact]
    public void Dump_OfABusyPeriod_ReportsTheRate_NotAnOverflowedOne()
    {
        using var log = RecordingLog.Install();
        var driver = new WheelDriver();
        var monitor = new Monitor(driver.Loop, new Scheduler(driver.Loop));
        monitor.Readed = 3_000_000; // 600,000 frames a second: over 2^31 once multiplied by 1000
        // The writes pass the limit too: 2,500,000 times 1000 is over 2^31, while the right rate
        // is 500,000.
        for (var i = 0; i < 2_500_000; i++)
            monitor.IncWroted();
        monitor.Start();

        driver.AdvanceTo(5_000);

        Assert.Equal([("Info", "Write : 500000/s Read : 600000/s Jobs : 0")], Reports(log));
    }
}
