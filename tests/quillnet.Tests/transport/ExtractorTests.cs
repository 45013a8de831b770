/*
 * Feeds byte chunks through CircularBuffer into Extractor and checks the frames that come out,
 * each a two-byte little-endian length followed by its body. Feed plays one receive, and repeated
 * calls on the same pair carry an unfinished frame from one chunk to the next. A test reads the
 * result, the number of frames finished in that call, and the Packages queue, which holds bodies
 * without headers. Fixed examples cover the boundaries, and a CsCheck property covers random
 * streams and cuts.
 */
using CsCheck;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

[Collection(nameof(ProcessLoggerCollection))]
public sealed class ExtractorTests
{
    // Arranges first, as the session does after a receive, so the bytes fit whenever a receive could take them.
    private static (PackerError Result, ushort Count) Feed(Extractor extractor, CircularBuffer buffer, byte[] bytes)
    {
        if (buffer.WritableSize < bytes.Length)
            buffer.Arrange();
        bytes.CopyTo(buffer.Buffer, buffer.Tail);
        // Process must come after this, since it is the move of Tail that makes the copied bytes
        // readable.
        buffer.MoveByWrite((ushort)bytes.Length);
        ushort count = 0;
        var result = extractor.Process(buffer, ref count);
        if (buffer.Overload)
            buffer.Arrange();
        return (result, count);
    }

    /// <summary>
    /// The length goes low byte first: 300 is 0x012C and becomes 2C 01. Two bytes hold at most
    /// 65535, and a longer length would lose its high bits.
    /// </summary>
    private static byte[] FrameOf(int length, byte fill)
    {
        var body = new byte[length];
        Array.Fill(body, fill);
        return [(byte)length, (byte)(length >> 8), .. body];
    }

    [Fact]
    public void ThreeFramesInOneReceive_AreQueuedInOrder_AndCounted()
    {
        var extractor = new Extractor(4096);
        var buffer = new CircularBuffer(4096);

        var (result, count) = Feed(extractor, buffer, [.. FrameOf(2, 0xA1), .. FrameOf(0, 0), .. FrameOf(3, 0xC3)]);

        Assert.Equal((PackerError.Running, (ushort)3), (result, count));
        Assert.Equal([[0xA1, 0xA1], [], [0xC3, 0xC3, 0xC3]], extractor.Packages.Select(p => p.ToArray()));
        Assert.Equal(0, buffer.ReadableSize);
    }

    [Fact]
    public void BodyAcrossReceives_IsQueuedAfterTheLast_AndLoneHeaderByteWaits()
    {
        var extractor = new Extractor(4096);
        var buffer = new CircularBuffer(4096);
        var frame = FrameOf(100, 0x5A);

        Assert.Equal((PackerError.Running, (ushort)0), Feed(extractor, buffer, frame[..1]));
        Assert.Equal(1, buffer.ReadableSize);
        // The pieces bring 1, 30, 31 and 40 of the 102 bytes, so the body stands at 29, then 60,
        // then 100 of 100.
        Assert.Equal((PackerError.Running, (ushort)0), Feed(extractor, buffer, frame[1..31]));
        Assert.Equal((PackerError.Running, (ushort)0), Feed(extractor, buffer, frame[31..62]));
        Assert.Empty(extractor.Packages);
        Assert.Equal((PackerError.Running, (ushort)1), Feed(extractor, buffer, frame[62..]));
        Assert.Equal(frame[2..], Assert.Single(extractor.Packages).ToArray());
    }

    public static TheoryData<byte, byte, int> Headers => new()
    {
        { 0x10, 0x00, 16 },   // low byte first
        { 0x00, 0x10, 4096 }, // the limit itself is accepted
    };

    /// <summary>
    /// Read the wrong way round, 10 00 would mean 4096 and the 16 bytes would never finish it,
    /// while 00 10 would mean 16 and the first half would already finish a frame.
    /// </summary>
    [Theory, MemberData(nameof(Headers))]
    public void Header_IsLittleEndian(byte low, byte high, int length)
    {
        var extractor = new Extractor(4096);
        var buffer = new CircularBuffer(4096);
        Feed(extractor, buffer, [low, high]);
        var (_, early) = Feed(extractor, buffer, new byte[length / 2]);
        var (_, count) = Feed(extractor, buffer, new byte[length - length / 2]);
        Assert.Equal((0, 1), (early, count));
        Assert.Equal(length, extractor.Packages.Single().Count);
    }

    [Fact]
    public void HeaderOverLimit_Fails_WithWarning_AndLeavesHeaderUnread()
    {
        using var log = RecordingLog.Install();
        var extractor = new Extractor(4096);
        var buffer = new CircularBuffer(4096);

        // The header reads as 0x1001, which is 4097, one more than the limit given to the
        // extractor.
        var (result, _) = Feed(extractor, buffer, [0x01, 0x10, 0xFF]);

        Assert.Equal(PackerError.Failed, result);
        Assert.Equal((0, 3), (buffer.Head, buffer.Tail));
        Assert.Contains(("Warn", "Processing buffer size : 4097 bytes,  bigger than 4096 bytes!"), log.Lines);
    }

    [Fact]
    public void AnyStreamOfValidFrames_UnderAnyChunking_YieldsTheSamePackages()
    {
        var bodies = Gen.Byte.Array[0, 4096].List[1, 6];
        var cuts = Gen.Int[1, 4096].Array[1, 40];
        Gen.Select(bodies, cuts).Sample((packages, chunkSizes) =>
        {
            var extractor = new Extractor(4096);
            var buffer = new CircularBuffer(4096);
            // FrameOf is used only for its two header bytes; the random body is appended to them.
            byte[] stream = [.. packages.SelectMany(p => FrameOf(p.Length, 0).Take(2).Concat(p))];
            var offset = 0;
            var chunk = 0;
            while (offset < stream.Length)
            {
                // the session never offers the socket more than the free space after Tail
                var size = Math.Min(Math.Min(chunkSizes[chunk++ % chunkSizes.Length], buffer.WritableSize), stream.Length - offset);
                if (Feed(extractor, buffer, stream[offset..(offset + size)]).Result != PackerError.Running)
                    return false;
                offset += size;
            }
            // The counts are compared first because Zip stops at the shorter sequence and would
            // pass over a lost or extra package.
            return extractor.Packages.Count == packages.Count
                && extractor.Packages.Zip(packages).All(pair => pair.First.AsSpan().SequenceEqual(pair.Second));
        }, iter: 200);
    }
}
