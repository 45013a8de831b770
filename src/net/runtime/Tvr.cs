namespace quillnet;

/// <summary>The wheel's first level: one list head per tick for the next 256 ticks.</summary>
public sealed class Tvr
{
    public readonly QueueEntry[] Tv = new QueueEntry[TimerConstant.TvrSize];

    public Tvr()
    {
        for (var i = 0; i < Tv.Length; i++)
            Tv[i] = new QueueEntry();
    }

    public QueueEntry this[int index] => Tv[index];
}
