namespace quillnet;

// TimerManager: a hierarchical timing wheel of five levels; one tick is one millisecond of loop time.
//
//   level  slots  granularity (ticks)  holds timers due in (ticks from the clock)
//   _tv1   256    1                    0 .. 255
//   _tv2   64     256                  256 .. 16 383
//   _tv3   64     16 384               16 384 .. 1 048 575
//   _tv4   64     1 048 576            1 048 576 .. 67 108 863
//   _tv5   64     67 108 864           67 108 864 .. 2^32 - 1
//
// Every 256 ticks the next slot of _tv2 is cascaded into _tv1 (and, when that index wraps to 0, the next
// slot of _tv3 into the lower levels, and so on up), so a timer moves down as its time comes near.
//
// Contract: a timer started while the clock is c with DueTime d fires in the Update that processes tick
// c + d: never before it is due, at most one tick late (the clock is one past the last tick processed).
// A periodic timer that fired at tick t is re-armed for t + 1 + Period. Timers due at the same tick fire in
// the order their links reached the level-1 slot.
// Span: level 5 covers 2^32 ticks, and DueTime and Period are 32-bit, so no timer can lie past the span.
// Invariants: only the network thread touches the lists; a started timer's link sits in exactly one slot
// list (or the working list of the tick being processed); the running timer's link is in no list while
// its handlers run; a timer is started or running exactly when its Entry is set.
// Cost: Add and Remove O(1); a timer allocates its link at its first start and reuses it afterwards; a
// tick with no due timer costs one slot check; a cascade moves one slot per level, at most four, once
// every 256 ticks.

/// <summary>The timing wheel the network loop advances; see the notes at the top of this file.</summary>
public sealed class TimerManager
{
    private long _timerJiffies;
    private Timer? _runningTimer;
    private bool _deletedRunningTimer;
    private readonly Tvr _tv1 = new();
    private readonly Tvn _tv2 = new();
    private readonly Tvn _tv3 = new();
    private readonly Tvn _tv4 = new();
    private readonly Tvn _tv5 = new();
    private readonly QueueEntry _working = new();

    /// <summary>The wheel's clock: the next tick to be processed.</summary>
    internal long Jiffies => _timerJiffies;

    /// <summary>Starts <paramref name="t"/>, due <see cref="Timer.DueTime"/> ticks from the clock; nothing when started.</summary>
    public void Add(Timer t)
    {
        if (t.Entry is not null)
            return;
        t.Expires = _timerJiffies + t.DueTime;
        InternalAdd(QueueEntry.For(t));
    }

    /// <summary>
    /// Takes <paramref name="t"/> off the wheel. The running timer is only marked, and its link is cut
    /// once its handlers return.
    /// </summary>
    public void Remove(Timer t)
    {
        var entry = t.Entry;
        if (entry is null)
            return;
        if (t == _runningTimer)
        {
            _deletedRunningTimer = true;
            return;
        }
        entry.DeQueue();
        entry.Discard();
    }

    /// <summary>Processes every tick from the clock up to and including <paramref name="time"/>, firing what is due.</summary>
    public void Update(long time)
    {
        var tv1 = _tv1.Tv;
        var tick = _timerJiffies;
        while (time - tick >= 0)
        {
            var index = (int)(tick & TimerConstant.TvrMask);
            if (index == 0)
                Cascade();
            tick++;
            _timerJiffies = tick;
            var slot = tv1[index];
            if (!slot.IsEmpty)
            {
                RunSlot(slot);
                tick = _timerJiffies;
            }
        }
    }

    // Links queued to this slot by the handlers wait for its next turn.
    private void RunSlot(QueueEntry slot)
    {
        slot.MoveAllTo(_working);
        while (!_working.IsEmpty)
        {
            var e = _working.Next!;
            e.DeQueue();
            var timer = e.Timer!;
            _deletedRunningTimer = false;
            _runningTimer = timer;
            timer.Trigger();
            if (!_deletedRunningTimer && timer.Period != 0)
            {
                timer.Expires = _timerJiffies + timer.Period;
                InternalAdd(e);
            }
            else
            {
                e.Discard();
            }
        }
        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    private void InternalAdd(QueueEntry e)
    {
        var expires = e.Timer!.Expires;
        var diff = expires - _timerJiffies;
        QueueEntry head;
        if (diff < 0)
            head = _tv1[(int)(_timerJiffies & TimerConstant.TvrMask)];
        else if (diff < 1L << TimerConstant.TvrBits)
            head = _tv1[(int)(expires & TimerConstant.TvrMask)];
        else if (diff < 1L << (TimerConstant.TvrBits + TimerConstant.TvnBits))
            head = _tv2[(int)((expires >> TimerConstant.TvrBits) & TimerConstant.TvnMask)];
        else if (diff < 1L << (TimerConstant.TvrBits + 2 * TimerConstant.TvnBits))
            head = _tv3[(int)((expires >> (TimerConstant.TvrBits + TimerConstant.TvnBits)) & TimerConstant.TvnMask)];
        else if (diff < 1L << (TimerConstant.TvrBits + 3 * TimerConstant.TvnBits))
            head = _tv4[(int)((expires >> (TimerConstant.TvrBits + 2 * TimerConstant.TvnBits)) & TimerConstant.TvnMask)];
        else
            head = _tv5[(int)((expires >> (TimerConstant.TvrBits + 3 * TimerConstant.TvnBits)) & TimerConstant.TvnMask)];
        e.QueueTail(head);
    }

    private void Cascade()
    {
        var j = (uint)_timerJiffies;
        if (Cascade(_tv2, (int)((j >> 8) & TimerConstant.TvnMask)) != 0)
            return;
        if (Cascade(_tv3, (int)((j >> 14) & TimerConstant.TvnMask)) != 0)
            return;
        if (Cascade(_tv4, (int)((j >> 20) & TimerConstant.TvnMask)) != 0)
            return;
        Cascade(_tv5, (int)(j >> 26));
    }

    // Each link lands on a lower level, because less time is left, so the slot empties.
    private int Cascade(Tvn tv, int index)
    {
        var head = tv[index];
        while (!head.IsEmpty)
        {
            var e = head.Next!;
            e.DeQueue();
            InternalAdd(e);
        }
        return index;
    }

    /// <summary>The level (1 to 5) and slot that hold <paramref name="t"/>, or null when it is in no slot.</summary>
    internal (int Level, int Slot)? Locate(Timer t)
    {
        Tvn[] upper = [_tv2, _tv3, _tv4, _tv5];
        for (var slot = 0; slot < TimerConstant.TvrSize; slot++)
        {
            if (Holds(_tv1[slot], t))
                return (1, slot);
        }

        for (var level = 0; level < upper.Length; level++)
        {
            for (var slot = 0; slot < TimerConstant.TvnSize; slot++)
            {
                if (Holds(upper[level][slot], t))
                    return (level + 2, slot);
            }
        }

        return null;
    }

    private static bool Holds(QueueEntry head, Timer t)
    {
        for (var e = head.Next!; e != head; e = e.Next!)
        {
            if (e.Timer == t)
                return true;
        }

        return false;
    }
}
