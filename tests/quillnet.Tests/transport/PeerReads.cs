using System.Net.Sockets;

namespace quillnet.Tests.Transport;

/// <summary>Reads of a test peer's plain socket; its receive time limit turns a missing byte into a failure.</summary>
internal static class PeerReads
{
    /// <summary>Exactly <paramref name="count"/> bytes.</summary>
    public static byte[] ReadExactly(this Socket peer, int count)
    {
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = peer.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException($"the stream ended after {read} of {count} bytes");
            read += n;
        }
        return bytes;
    }

    /// <summary>One frame, header included.</summary>
    public static byte[] ReadFrame(this Socket peer)
    {
        var header = peer.ReadExactly(2);
        return [.. header, .. peer.ReadExactly(header[0] | header[1] << 8)];
    }
}
