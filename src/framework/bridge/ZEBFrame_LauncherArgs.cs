namespace IO;

/// <summary>The settings of one tagged connection, filled by a script before <see cref="ZEBFrame_Launcher.Start"/>.</summary>
public sealed class ZEBFrame_LauncherArgs
{
    /// <summary>Host, a colon, port; the host is everything before the last colon. The default is "127.0.0.1:5001".</summary>
    public string ConnectionStr = "127.0.0.1:5001";

    /// <summary>Milliseconds before a reconnect attempt. The default is 1000.</summary>
    public uint ReconnectDelay = 1000;

    /// <summary>The keep-alive period in milliseconds. The default is 10000.</summary>
    public uint KeepAliveInterval = 10000;

    /// <summary>Unanswered pings tolerated before the connection counts as lost. The default is 5.</summary>
    public uint KeepAliveCountDeadLine = 5;

    /// <summary>Whether errors and lost connections reconnect. The default is true.</summary>
    public bool AutoReconnectEnabled = true;

    /// <summary>
    /// Milliseconds a request waits for its answer before its callback hears a timeout error, also when the
    /// connection is lost meanwhile. The default, 0, waits for as long as the connection lasts.
    /// </summary>
    public uint RequestTimeout;
}
