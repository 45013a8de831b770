namespace quillnet;

/// <summary>One of the wheel's upper levels: 64 list heads, each spanning a fixed run of ticks.</summary>
public sealed class Tvn
{
    public readonly QueueEntry[] Tv = new QueueEntry[TimerConstant.TvnSize];

    public Tvn()
    {
        for (var i = 0; i < Tv.Length; i++)
            Tv[i] = new QueueEntry();
    }

    public QueueEntry this[int index] => Tv[index];
}
