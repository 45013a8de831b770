namespace quillnet;

public sealed partial class Session
{
    /// <summary>A ping waiting for its pong.</summary>
    public struct PingInfo
    {
        /// <summary>Session-clock milliseconds when the ping was sent.</summary>
        public long PingTime;

        /// <summary>Gets the round trip in milliseconds; may be null.</summary>
        public Action<int>? Callback;
    }
}
