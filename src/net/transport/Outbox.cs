namespace quillnet;

/// <summary>
/// Frames of whole messages waiting to go out in one gather-send, with each message's send token.
/// A session keeps two and swaps them: one collects while the other is being sent.
/// </summary>
internal sealed class Outbox
{
    /// <summary>Every frame, message after message.</summary>
    public List<ArraySegment<byte>> Frames { get; } = [];

    /// <summary>One token per message, in order.</summary>
    public List<Session.SendToken> Tokens { get; } = [];

    /// <summary>What the queued frames count against the session's send queue limit.</summary>
    public int Bytes { get; set; }

    public bool IsEmpty => Tokens.Count == 0;

    /// <summary>Empties the outbox once its frames have been sent or given up; gives the <see cref="Bytes"/> it held.</summary>
    public int Clear()
    {
        foreach (var frame in Frames)
            FrameMemory.Return(frame);
        Frames.Clear();
        Tokens.Clear();
        var held = Bytes;
        Bytes = 0;
        return held;
    }

    /// <summary>Empties the outbox and gives back the storage its lists grew to; gives the <see cref="Bytes"/> it held.</summary>
    public int Release()
    {
        var held = Clear();
        Frames.Capacity = 0;
        Tokens.Capacity = 0;
        return held;
    }
}
