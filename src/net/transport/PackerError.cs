namespace quillnet;

/// <summary>The outcome of cutting frames out of a receive buffer.</summary>
public enum PackerError : int
{
    /// <summary>A step finished its frame part.</summary>
    Success = 0,
    /// <summary>More bytes are needed.</summary>
    Running = 1,
    /// <summary>The stream is corrupt; the connection cannot go on.</summary>
    Failed = 2,
}
