/*
 * Pins the behaviour of a queue and a stack, first on one thread for order and for the false
 * result on empty, then with several threads at once. The queue gives the oldest item first and
 * its TryTake can wait for a period; the stack gives the newest first. The many-thread tests give
 * each producer its own range of numbers, so one sorted comparison with 0 to 19,999 shows lost
 * items as well as doubled ones.
 */
namespace quillnet.Tests.Runtime;

public class BlockingCollectionTests
{
    [Fact]
    public void Take_GivesItemsInAddOrderThenFalse()
    {
        var queue = new BlockingCollection<string>();
        queue.Add("a");
        queue.Add("b");

        Assert.Equal(2, queue.Count);
        Assert.True(queue.Take(out var first));
        Assert.True(queue.TryTake(out var second, 0));
        Assert.False(queue.Take(out var none));
        // A failed take leaves the default value in its out argument, which is null for a string.
        Assert.Equal(("a", "b", (string?)null), (first, second, none));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void TryTake_EmptyWithPeriodZero_GivesFalse()
    {
        var queue = new BlockingCollection<object>();
        Assert.False(queue.TryTake(out var item, 0));
        Assert.Null(item);
    }

    [Fact]
    public void TryTake_WokenForAnItemAlreadyTaken_WaitsOnInsteadOfGivingFalse()
    {
        // Two quick adds can wake the consumer twice for the first item; the second wake-up then finds the
        // queue empty. A long period must still end with the third item, never with false.
        const int rounds = 20_000;
        var queue = new BlockingCollection<int>();
        var taken = 0;
        // A plain int is enough: the consumer alone writes it, and the test reads it only after
        // Join has returned.
        var earlyFalses = 0;
        var consumer = new Thread(() =>
        {
            for (var i = 0; i < rounds * 3; i++)
            {
                // A false is counted and retried, so the consumer still takes its 60,000 items and
                // the last assertion reports the fault. The period of 15 s is longer than the 10 s
                // deadline below, so a genuine timeout cannot pass unnoticed.
                while (!queue.TryTake(out _, 15_000))
                    earlyFalses++;
                Interlocked.Increment(ref taken);
            }
        }) { IsBackground = true };
        consumer.Start();

        for (var round = 0; round < rounds; round++)
        {
            queue.Add(1);
            queue.Add(2);
            // Round 0 waits here for 2 taken items and below for 3; round 1 waits for 5, then 6.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref taken) >= round * 3 + 2, LoopRunner.Deadline));
            // The short spin gives the consumer time to enter its next wait, where a leftover
            // wake-up would find the queue empty.
            Thread.SpinWait(200);
            queue.Add(3);
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref taken) >= round * 3 + 3, LoopRunner.Deadline));
        }

        Assert.True(consumer.Join(LoopRunner.Deadline));
        Assert.Equal(0, earlyFalses);
    }

    [Fact]
    public void TryTake_WaitingConsumer_WakesWhenAnotherThreadAdds()
    {
        var queue = new BlockingCollection<int>();
        (bool Taken, int Item) result = default;
        // The period outlasts the Join deadline, so a missed wake-up fails the test rather than
        // being hidden by the timeout.
        var taker = new Thread(() => result = (queue.TryTake(out var item, 15_000), item));
        taker.Start();

        // Add only once the consumer is blocked in its wait, so the wake-up path is the one tested.
        var deadline = DateTime.UtcNow + LoopRunner.Deadline;
        while ((taker.ThreadState & ThreadState.WaitSleepJoin) == 0 && DateTime.UtcNow < deadline)
            Thread.Yield();
        queue.Add(42);

        Assert.True(taker.Join(LoopRunner.Deadline));
        Assert.Equal((true, 42), result);
    }

    [Fact(Timeout = 20_000)]
    public async Task Add_FromManyThreads_KeepsEveryItemOnce()
    {
        var queue = new BlockingCollection<int>();

        await Task.WhenAll(System.Linq.Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            // Producer p adds p * 5,000 up to p * 5,000 + 4,999, so p = 3 covers 15,000 to 19,999.
            for (var i = 0; i < 5_000; i++)
                queue.Add(p * 5_000 + i);
        })));

        var taken = new List<int>();
        while (queue.Take(out var item))
            taken.Add(item);
        Assert.Equal(System.Linq.Enumerable.Range(0, 20_000), taken.Order());
    }
}

public class ConcurrentStackTests
{
    [Fact]
    public void TryPop_GivesNewestFirstThenFalse()
    {
        var stack = new ConcurrentStack<string>();
        stack.Push("a");
        stack.Push("b");

        Assert.Equal(2, stack.Count);
        Assert.True(stack.TryPop(out var first));
        Assert.True(stack.TryPop(out var second));
        Assert.False(stack.TryPop(out var none));
        Assert.Equal(("b", "a", (string?)null), (first, second, none));
    }

    [Fact(Timeout = 20_000)]
    public async Task PushAndPop_FromManyThreads_LoseNothing()
    {
        var stack = new ConcurrentStack<int>();
        var popped = new System.Collections.Concurrent.ConcurrentBag<int>();

        await Task.WhenAll(System.Linq.Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < 5_000; i++)
            {
                stack.Push(p * 5_000 + i);
                // Popping after every second push makes pops race with pushes. The tasks remove at
                // most 10,000 of the 20,000 items, and the loop after them drains the rest.
                if (i % 2 == 0 && stack.TryPop(out var item))
                    popped.Add(item);
            }
        })));
        while (stack.TryPop(out var item))
            popped.Add(item);

        Assert.Equal(System.Linq.Enumerable.Range(0, 20_000), popped.Order());
    }
}
