namespace quillnet;

/// <summary>
/// Cuts a receive buffer's byte stream into packages: frame bodies behind a two-byte little-endian length.
/// A partial body is moved out of the buffer at once, so after <see cref="Process"/> at most one byte
/// (half a header) stays unread, and a body never has to fit the buffer's free space.
/// </summary>
/// <remarks>Costs one package of exactly the announced size, taken when its header is read.</remarks>
internal class Extractor
{
    /// <summary>The size of a frame header.</summary>
    public const int HearderLen = 2;

    private bool _headerExtracted;
    private ushort _packageLen;
    private ArraySegment<byte> _body;
    private ushort _alreadyExtractedLen;

    public Extractor(ushort packMaxSize)
    {
        PackageMaxSize = packMaxSize;
    }

    /// <summary>Complete packages in arrival order; the consumer hands each back to <see cref="FrameMemory"/> when done.</summary>
    public Queue<ArraySegment<byte>> Packages { get; } = new();

    /// <summary>The largest accepted body length.</summary>
    public ushort PackageMaxSize { get; }

    /// <summary>
    /// Consumes what it can of <paramref name="buffer"/>, queuing and counting every completed package.
    /// Gives <see cref="PackerError.Running"/> when the data ran out and <see cref="PackerError.Failed"/>
    /// on a header over the limit; never <see cref="PackerError.Success"/>.
    /// </summary>
    public PackerError Process(CircularBuffer buffer, ref ushort packagesCnt)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                var header = ProcessHeader(buffer);
                if (header != PackerError.Success)
                    return header;
            }
            var body = ProcessBody(buffer);
            if (body != PackerError.Success)
                return body;

            packagesCnt++;
            Packages.Enqueue(_body);
            Reset();
        }
    }

    internal PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < HearderLen)
            return PackerError.Running;
        var bytes = buffer.Buffer;
        _packageLen = (ushort)(bytes[buffer.Head] | bytes[buffer.Head + 1] << 8);
        if (_packageLen > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", _packageLen, PackageMaxSize);
            return PackerError.Failed;
        }
        // every byte is copied in before the package is queued
        _body = FrameMemory.Rent(_packageLen);
        buffer.Head += HearderLen;
        _headerExtracted = true;
        return PackerError.Success;
    }

    internal PackerError ProcessBody(CircularBuffer buffer)
    {
        var n = (ushort)Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        buffer.Buffer.AsSpan(buffer.Head, n).CopyTo(_body.AsSpan(_alreadyExtractedLen));
        buffer.Head += n;
        _alreadyExtractedLen += n;
        return _alreadyExtractedLen == _packageLen ? PackerError.Success : PackerError.Running;
    }

    internal void Reset()
    {
        _body = default;
        _headerExtracted = false;
        _packageLen = 0;
        _alreadyExtractedLen = 0;
    }
}
