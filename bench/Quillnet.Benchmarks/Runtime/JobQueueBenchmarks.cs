using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using quillnet;

namespace Quillnet.Benchmarks.Runtime;

/// <summary>
/// Jobs posted from 1 or 4 producer threads and run by one consumer thread: the network loop's
/// Perform against an unbounded single-reader channel of actions. Figures are per job.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class JobQueueBenchmarks
{
    private const int Jobs = 400_000;

    private Loop _loop = null!;
    private Thread _loopThread = null!;
    private Channel<Action> _channel = null!;
    private Thread _channelThread = null!;
    private readonly ManualResetEventSlim _done = new();
    private Action _job = null!;
    private int _ran;
    private int _target;

    [Params(1, 4)]
    public int Producers;

    [GlobalSetup]
    public void Setup()
    {
        _job = Count;
        _loop = new Loop(new StopwatchClock());
        _loopThread = new Thread(_loop.Run) { IsBackground = true };
        _loopThread.Start();

        _channel = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
        _channelThread = new Thread(ConsumeChannel) { IsBackground = true };
        _channelThread.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stop is posted as a job so that it runs on the loop's own thread; both queues must be
        // told to end before the joins, which would otherwise block.
        _loop.Perform(_loop.Stop);
        _channel.Writer.Complete();
        _loopThread.Join();
        _channelThread.Join();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Jobs)]
    public void Channel_Write() => Produce(() => _channel.Writer.TryWrite(_job));

    [Benchmark(OperationsPerInvoke = Jobs)]
    public void Loop_Perform() => Produce(() => _loop.Perform(_job));

    private void Produce(Action post)
    {
        // Resetting is safe from races here because the previous run returned only after its last
        // job was counted.
        _ran = 0;
        _target = Jobs;
        _done.Reset();
        Parallel.For(0, Producers, new ParallelOptions { MaxDegreeOfParallelism = Producers }, _ =>
        {
            // Producers must divide Jobs evenly: 4 post 100,000 each, but 3 would post 399,999 in
            // total and the wait below would never end.
            for (var i = Jobs / Producers; i > 0; i--)
                post();
        });
        _done.Wait();
    }

    // Runs on the single consumer thread of either queue.
    private void Count()
    {
        // A plain increment is enough, as one thread runs the jobs of a given benchmark.
        if (++_ran == _target)
            _done.Set();
    }

    private void ConsumeChannel()
    {
        var reader = _channel.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
                job();
        }
    }
}
