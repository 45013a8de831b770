namespace quillnet;

/// <summary>
/// One link of a circular doubly-linked list with a sentinel head. A head carries no timer and starts as
/// an empty list pointing at itself; a timer's link is unlinked (no neighbours) until it is queued.
/// </summary>
public sealed class QueueEntry
{
    /// <summary>Makes a head: an empty list.</summary>
    public QueueEntry()
    {
        Prev = this;
        Next = this;
    }

    /// <summary>Makes the link of <paramref name="t"/> and ties the timer to it.</summary>
    public QueueEntry(Timer t)
    {
        Timer = t;
        t.Entry = this;
    }

    public QueueEntry? Prev { get; private set; }

    public QueueEntry? Next { get; private set; }

    /// <summary>The timer this link carries; null in a head, and after <see cref="Discard"/>.</summary>
    public Timer? Timer { get; private set; }

    public bool IsHead => Timer is null;

    /// <summary>True for a head whose list holds no link.</summary>
    internal bool IsEmpty => Next == this;

    /// <summary>Inserts this link at the end of the list headed by <paramref name="h"/>.</summary>
    public void QueueTail(QueueEntry h)
    {
        var last = h.Prev!;
        Prev = last;
        Next = h;
        last.Next = this;
        h.Prev = this;
    }

    /// <summary>Unlinks this link from whatever list holds it.</summary>
    public void DeQueue()
    {
        if (Prev is not null)
            Prev.Next = Next;
        if (Next is not null)
            Next.Prev = Prev;
        Prev = null;
        Next = null;
    }

    /// <summary>Cuts the tie between this link and its timer, which keeps the link for its next start.</summary>
    public void Discard()
    {
        if (Timer is not null)
        {
            Timer.Entry = null;
            Timer.SpareEntry = this;
        }
        Timer = null;
    }

    /// <summary>
    /// The link for starting <paramref name="t"/>: its spare one when it has one, else a new one. A spare
    /// link is in no list, since links are discarded only once unlinked.
    /// </summary>
    internal static QueueEntry For(Timer t)
    {
        var spare = t.SpareEntry;
        if (spare is null)
            return new QueueEntry(t);
        t.SpareEntry = null;
        spare.Timer = t;
        t.Entry = spare;
        return spare;
    }

    /// <summary>Moves every link of this head's list, in order, to the end of <paramref name="target"/>'s list.</summary>
    internal void MoveAllTo(QueueEntry target)
    {
        if (IsEmpty)
            return;
        var first = Next!;
        var last = Prev!;
        var tail = target.Prev!;
        tail.Next = first;
        first.Prev = tail;
        last.Next = target;
        target.Prev = last;
        Next = this;
        Prev = this;
    }
}
