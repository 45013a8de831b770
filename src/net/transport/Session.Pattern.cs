namespace quillnet;

public sealed partial class Session
{
    /// <summary>The first byte of every message: what the rest of it is.</summary>
    public enum Pattern : byte
    {
        /// <summary>Payload only.</summary>
        Push = 0,
        /// <summary>Serial, payload; answered by a <see cref="Response"/>.</summary>
        Request = 1,
        /// <summary>Serial, error number, payload.</summary>
        Response = 2,
        /// <summary>Ping serial; answered by a <see cref="Pong"/> with the same serial.</summary>
        Ping = 3,
        /// <summary>Ping serial.</summary>
        Pong = 4,
        /// <summary>ASCII subject; sent only, ignored on receipt.</summary>
        Sub = 5,
        /// <summary>ASCII subject; sent only, ignored on receipt.</summary>
        Unsub = 6,
        /// <summary>ASCII subject then payload, no separator; sent only, ignored on receipt.</summary>
        Pub = 7,
    }
}
