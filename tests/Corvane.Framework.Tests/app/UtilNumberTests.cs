/*
 * Checks Util's number formatting, conversions, clock readings and random values. The constructor
 * switches the current culture to the invariant one before each case and Dispose puts the saved
 * culture back, so the expected separators hold on any machine. Clock and random results are
 * tested by range, the others by exact value.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

public sealed class UtilNumberTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // The number texts follow the device locale; these cases are written for the invariant one.
    public UtilNumberTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The culture belongs to the thread, which may go on to run other tests, so it must not stay
    /// changed.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    /// <summary>
    /// The length of the grouped text decides, sign and commas included: -9,999,999 has 10
    /// characters and stays, -12,345,678 has 11 and becomes -12.35M. Rounding comes after the
    /// choice, so 99,999,999,999 gives 100000.00M and not a B form. The longest texts become the
    /// fixed 99999.99T, which drops the sign of long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(99999999L, "99,999,999")]
    [InlineData(-9999999L, "-9,999,999")]
    [InlineData(-12345678L, "-12.35M")]
    [InlineData(123456789L, "123.46M")]
    [InlineData(1234567890L, "1234.57M")]
    [InlineData(99999999999L, "100000.00M")]
    [InlineData(123456789012L, "123.46B")]
    [InlineData(123456789012345L, "123.46T")]
    [InlineData(99999999999999999L, "100000.00T")]
    [InlineData(999999999999999999L, "99999.99T")]
    [InlineData(long.MinValue, "99999.99T")]
    public void MergeChip_picks_the_form_by_text_length(long value, string expected)
    {
        Assert.Equal(expected, Util.MergeChip(value));
    }

    /// <summary>
    /// A started hour counts as a whole one: 3601 seconds give 2 hours, 3600 give 1. 90000 is one
    /// day of 86400 plus 3600. Text that is not a whole number gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("90000", "1天1小时")]
    [InlineData("3601", "0天2小时")]
    [InlineData("3600", "0天1小时")]
    [InlineData("86400", "1天0小时")]
    [InlineData("0", "0天0小时")]
    [InlineData("1.5", "")]
    [InlineData("abc", "")]
    [InlineData("", "")]
    public void GetTimeFormat_counts_days_and_started_hours(string seconds, string expected)
    {
        Assert.Equal(expected, Util.GetTimeFormat(seconds));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: one goes down to 0.12, the other
    /// up to 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-1.234f, -1.23f)]
    public void Float_rounds_to_two_decimals_ties_to_even(float value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    [Fact]
    public void Conversions_follow_the_platform()
    {
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(42, Util.Int("42"));
        // Beyond the range of int, so a conversion that passed through int would fail or give
        // another number.
        Assert.Equal(5000000000L, Util.Long(5e9));
        Assert.Equal("12.5", Util.String(12.5));
        Assert.True(Util.IsNullOrEmpty(null));
        Assert.True(Util.IsNullOrEmpty(""));
        Assert.False(Util.IsNullOrEmpty(" "));
    }

    [Fact]
    public void Clock_readings_are_unix_time()
    {
        var beforeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = Util.GetTime();
        var stampMs = Util.GetTimeStamp(false);
        var stampSeconds = Util.GetTimeStamp(true);
        var afterMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(ms, beforeMs, afterMs);
        // One unit of slack at the top allows a stamp that is rounded up; GetTime gets none.
        Assert.InRange(stampMs, beforeMs, afterMs + 1);
        Assert.InRange(stampSeconds, beforeMs / 1000, afterMs / 1000 + 1);
    }

    [Fact]
    public void Random_values_stay_in_their_ranges()
    {
        for (var i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers, so 6 must not appear, and Random(7, 8)
            // below can only give 7. RandomF may return either bound.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.RandomF(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(7, Util.Random(7, 8));
    }
}
