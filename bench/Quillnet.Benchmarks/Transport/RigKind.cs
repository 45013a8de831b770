namespace Quillnet.Benchmarks.Transport;

public enum RigKind
{
    /// <summary>Plain sockets, chunked reads and one send per chunk: the limit.</summary>
    Raw,
    /// <summary>Two sessions on the network thread.</summary>
    Session,
    /// <summary>The same with 65535-byte receive buffers (<c>Client.Config.ReceiveBufferCapacity</c>).</summary>
    SessionLargeBuffer,
    /// <summary>DotNetty 0.7.6 with a length-field codec.</summary>
    DotNetty,
}
