/*
 * Sets the baseline with two blocking sockets: the benchmark thread drives the client end and a
 * background thread serves the other. Both sides collect bytes in a chunk buffer, and CutFrames
 * counts the whole frames and keeps the partial one for the next read. A nonzero push target
 * switches the server from echoing to counting, and the last push releases the semaphore that
 * Pushes waits on. Round trips need no signal, since the caller reads the replies itself.
 */
using System.Net.Sockets;

namespace Quillnet.Benchmarks.Transport;

/// <summary>
/// The limit: plain blocking sockets with a 2-byte little-endian length per message, both sides reading
/// in large chunks and writing everything a chunk calls for in one send.
/// </summary>
internal sealed class RawRig : IRig
{
    /// <summary>
    /// A chunk has to hold at least one whole frame, because a partial frame stays in the buffer
    /// until its remainder is read behind it.
    /// </summary>
    private const int ChunkSize = 64 * 1024;

    private readonly Socket _client;
    private readonly Socket _server;
    private readonly Thread _serverThread;
    private readonly byte[] _frame;
    private readonly SemaphoreSlim _allPushed = new(0);
    /// <summary>
    /// Set by the benchmark thread and cleared by the server thread; zero means echo.
    /// </summary>
    private volatile int _pushTarget;

    public RawRig(int size)
    {
        (_client, _server) = LoopbackSockets.Connect();
        _frame = new byte[2 + size];
        // Low byte first: size 4000 (0x0FA0) gives A0 0F. Only 16 bits are kept, so the size must
        // not exceed 65535.
        _frame[0] = (byte)size;
        _frame[1] = (byte)(size >> 8);
        _serverThread = new Thread(Serve) { IsBackground = true };
        _serverThread.Start();
    }

    public void RoundTrips(int total, int inFlight)
    {
        var output = new byte[_frame.Length * inFlight];
        var input = new byte[ChunkSize];
        var filled = 0;
        var sent = Math.Min(inFlight, total);
        SendFrames(output, sent);
        for (var done = 0; done < total;)
        {
            filled += _client.Receive(input, filled, input.Length - filled, SocketFlags.None);
            var replies = CutFrames(input, ref filled);
            done += replies;
            // Refills the window by as many requests as were answered, up to the total. With total
            // 10 and 4 in flight, 3 replies bring sent from 4 to 7, and 4 more replies send only
            // the last 3.
            var more = Math.Min(replies, total - sent);
            if (more > 0)
            {
                SendFrames(output, more);
                sent += more;
            }
        }
    }

    public void Pushes(int total)
    {
        _pushTarget = total;
        // Whole frames per send: a 64-byte payload makes 66-byte frames, 992 to a chunk, so 8192
        // pushes take eight full sends and one of 256.
        var perChunk = ChunkSize / _frame.Length;
        var output = new byte[perChunk * _frame.Length];
        for (var sent = 0; sent < total;)
        {
            var count = Math.Min(perChunk, total - sent);
            SendFrames(output, count);
            sent += count;
        }
        _allPushed.Wait();
    }

    private void SendFrames(byte[] output, int count)
    {
        for (var i = 0; i < count; i++)
            _frame.CopyTo(output, i * _frame.Length);
        _client.Send(output, 0, count * _frame.Length, SocketFlags.None);
    }

    // Counts the complete frames at the front of the buffer and moves what is left to its start.
    private static int CutFrames(byte[] buffer, ref int filled)
    {
        var offset = 0;
        var frames = 0;
        while (filled - offset >= 2)
        {
            var length = 2 + (buffer[offset] | buffer[offset + 1] << 8);
            if (filled - offset < length)
                break;
            offset += length;
            frames++;
        }
        // With 150 bytes of 66-byte frames, two are counted and the 18 bytes left move to the
        // front, where the next receive continues. BlockCopy copes with overlapping ranges.
        Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
        filled -= offset;
        return frames;
    }

    // Every request carries the same frame, so the echo of a chunk is that many copies of it in one send.
    private void Serve()
    {
        var input = new byte[ChunkSize];
        var echo = new byte[ChunkSize];
        var filled = 0;
        var pushed = 0;
        try
        {
            while (true)
            {
                var n = _server.Receive(input, filled, input.Length - filled, SocketFlags.None);
                if (n == 0)
                    return;
                filled += n;
                var frames = CutFrames(input, ref filled);
                if (_pushTarget > 0)
                {
                    pushed += frames;
                    if (pushed >= _pushTarget)
                    {
                        // Count and target are cleared before the release, as the woken thread may
                        // set a new target immediately.
                        pushed = 0;
                        _pushTarget = 0;
                        _allPushed.Release();
                    }
                    continue;
                }
                if (frames == 0)
                    continue;
                var length = frames * _frame.Length;
                if (echo.Length < length)
                    echo = new byte[length];
                for (var i = 0; i < frames; i++)
                    _frame.CopyTo(echo, i * _frame.Length);
                _server.Send(echo, 0, length, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // the rig was disposed
        }
    }

    public void Dispose()
    {
        // Closing the sockets ends the server thread's blocking receive; joining first could wait
        // forever.
        _client.Dispose();
        _server.Dispose();
        _serverThread.Join();
    }
}
