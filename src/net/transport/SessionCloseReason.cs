namespace quillnet;

/// <summary>Why a session closed.</summary>
public enum SessionCloseReason : int
{
    /// <summary>The owner stopped the connection; a client does not reconnect.</summary>
    Stop = 0,
    /// <summary>The peer closed the connection, or stopped answering pings.</summary>
    ClosedByRemotePeer = 1,
    /// <summary>A receive failed, or a received package could not be dispatched.</summary>
    ReadError = 2,
    /// <summary>A send failed.</summary>
    WriteError = 3,
    /// <summary>The peer sent a frame over the size limit or a package with fragment byte 0.</summary>
    PackError = 4,
    /// <summary>Never produced by the library; free for applications.</summary>
    Replaced = 5,
}
