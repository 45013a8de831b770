namespace quillnet;

/// <summary>The error numbers the library itself produces. Numbers a peer sends are passed through unchanged.</summary>
public enum NetError : int
{
    /// <summary>The request succeeded.</summary>
    Success = 0,
    /// <summary>The handler of a peer's request raised an error; the response carries no body.</summary>
    ExceptionCatched = 1,
    /// <summary>The request could not be sent: the session is closed or the socket reported a failure.</summary>
    Write = 2,
    Read = 3,
    /// <summary>The request had a missing or empty body; nothing was sent.</summary>
    RequestDataIsEmpty = 4,
    /// <summary>The serial chosen for the request is still held by an unanswered request; nothing was sent.</summary>
    SerialConflict = 5,
    /// <summary>The application installed no handler for requests from the peer.</summary>
    NoHandler = 6,
    ReadErrorNo = 7,
    /// <summary>The tagged connection had no session when the request was carried out.</summary>
    SessionClosed = 8,
    PushDataIsEmpty = 9,
    End = 10,
    /// <summary>
    /// The request had no response within its session's request timeout; its serial is free again.
    /// Numbered after <see cref="End"/> so that every earlier number keeps its meaning.
    /// </summary>
    Timeout = 11,
}
