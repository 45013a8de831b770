namespace quillnet;

public sealed partial class Client
{
    /// <summary>A client's settings; the client reads them live.</summary>
    public class Config
    {
        /// <summary>A host name, or an IPv4 or IPv6 address in text form.</summary>
        public string? Host { get; set; }

        public int Port { get; set; }

        /// <summary>Milliseconds before a reconnect attempt. The default is 2000.</summary>
        public uint ReconnectDelay = 2000;

        /// <summary>The keep-alive check period, and the silence after which a ping is sent, in milliseconds. The default is 10000.</summary>
        public uint KeepAliveInterval = 10000;

        /// <summary>Unanswered pings tolerated; one more closes the session. The default is 5.</summary>
        public uint KeepAliveCountDeadLine = 5;

        /// <summary>Whether errors and lost connections schedule a reconnect. The default is true.</summary>
        public bool AutoReconnectEnabled = true;

        /// <summary>
        /// Bytes of each session's receive buffer, at least <see cref="Session.ReceiveBufferMinSize"/>. The
        /// default is 4096; a larger buffer takes more frames per receive, which pays off for large
        /// messages. Frames keep their 4096-byte limit either way.
        /// </summary>
        public ushort ReceiveBufferCapacity = Session.ReceiveBufferSize;

        /// <summary>
        /// Bytes a session may hold queued for a peer that does not read; past them the session closes
        /// with <see cref="SessionCloseReason.WriteError"/>. The default is 8 MiB.
        /// </summary>
        public int SendQueueLimit = Session.DefaultSendQueueLimit;

        /// <summary>
        /// Milliseconds a request waits for its response before it completes with
        /// <see cref="NetError.Timeout"/>. The default, 0, waits for the life of the session.
        /// </summary>
        public uint RequestTimeout;

        /// <summary>The application's dispatcher; a <see cref="DefaultDispatcher"/> when null.</summary>
        public IDispatcher? Dispatcher { get; set; }

        // Checked when a start begins, so a bad value fails the caller rather than the connected socket.
        internal void CheckSessionSettings()
        {
            ArgumentOutOfRangeException.ThrowIfLessThan<int>(ReceiveBufferCapacity, Session.ReceiveBufferMinSize, nameof(ReceiveBufferCapacity));
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(SendQueueLimit, nameof(SendQueueLimit));
        }
    }
}
