/*
 * Checks the position arithmetic of CircularBuffer: Head marks the next byte to read and Tail the
 * next to write. Tests set the two directly or through the move methods, then check the free
 * space, the compaction done by Arrange and the refusal of moves past either limit. The class
 * joins the logger's collection because refusals are logged.
 */
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

[Collection(nameof(ProcessLoggerCollection))]
public sealed class CircularBufferTests
{
    public static TheoryData<ushort, bool> OverloadAtTail => new()
    {
        { 3276, false }, // 820 free: above a fifth of 4096
        { 3277, true },  // 819 free: below 819.2
        { 4096, true },  // full
        { 0, false },
    };

    [Theory, MemberData(nameof(OverloadAtTail))]
    public void Overload_FollowsFreeSpaceAfterTail(ushort tail, bool overload)
    {
        var buffer = new CircularBuffer(4096) { Tail = tail };
        Assert.Equal(overload, buffer.Overload);
    }

    [Fact]
    public void Arrange_MovesUnreadRunToFront()
    {
        var buffer = new CircularBuffer(8);
        "abcdefgh"u8.CopyTo(buffer.Buffer);
        buffer.Tail = 8;
        buffer.Head = 5;

        buffer.Arrange();

        // Bytes 5 to 7 are unread; moved to the front they end at 3, which leaves 8 - 3 = 5
        // writable.
        Assert.Equal((0, 3), (buffer.Head, buffer.Tail));
        Assert.Equal("fgh"u8.ToArray(), buffer.Buffer[..3]);
        Assert.Equal(5, buffer.WritableSize);
    }

    [Fact]
    public void Arrange_WithNothingUnread_ResetsPositions()
    {
        var buffer = new CircularBuffer(8) { Tail = 6, Head = 6 };
        buffer.Arrange();
        Assert.Equal((0, 0), (buffer.Head, buffer.Tail));
    }

    [Fact]
    public void ReadAndMoves_RefuseBeyondTheirRegion_AndLogOnlyReadAndWrite()
    {
        using var log = RecordingLog.Install();
        var buffer = new CircularBuffer(4);
        var target = new byte[4];

        Assert.False(buffer.MoveByWrite(5));
        Assert.True(buffer.MoveByWrite(3));
        Assert.False(buffer.Read(ref target, 0, 4));
        Assert.False(buffer.MoveByRead(4));
        Assert.True(buffer.Read(ref target, 1, 2));

        // Only the accepted calls count: 3 written, 2 read. Three calls are refused, yet two lines
        // are expected, so one refusal is silent.
        Assert.Equal((2, 3), (buffer.Head, buffer.Tail));
        Assert.Equal(
            [("Error", "No enough space to write!"), ("Error", "No enough data to read!")],
            log.Lines);
    }
}
