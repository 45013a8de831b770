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

        /// <summary>The application's dispatcher; a <see cref="DefaultDispatcher"/> when null.</summary>
        public IDispatcher? Dispatcher { get; set; }
    }
}
