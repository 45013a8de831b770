namespace Corvane.Engine.Tests;

/// <summary>What the frames report of one button, given what each frame's poll saw.</summary>
public sealed class PressLatchTests
{
    // Each frame is "h" (held), "-" (not held), "t" (not held, but a press and its release fell in it),
    // "r" (held, but a release and a new press fell in it). The reports are "1" held, "0" not.
    [Theory]
    // A slow press and release: reported as seen.
    [InlineData("--hh--", "001100")]
    // A tap inside one frame: held for one frame, released the next.
    [InlineData("--t---", "001000")]
    // Two taps in consecutive frames: the second waits for the first's release, then shows.
    [InlineData("-tt---", "010000")]
    // A tap, then a slow press starting the frame after: the release shows before the new press.
    [InlineData("-thh-", "01010")]
    // Released and pressed again inside one frame while held: released for one frame, then held.
    [InlineData("hhrhh-", "110110")]
    // A release that a tap follows inside one frame: the release shows, the tap is folded into it.
    [InlineData("hht--", "11000")]
    public void Every_change_a_frame_saw_is_reported_on_a_frame_of_its_own(string frames, string expected)
    {
        var latch = new PressLatch();
        var reported = string.Concat(frames.Select(f => latch.Next(held: f is 'h' or 'r', tapped: f == 't', reheld: f == 'r') ? '1' : '0'));
        Assert.Equal(expected, reported);
    }
}
