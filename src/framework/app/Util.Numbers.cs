namespace Corvane;

public sealed partial class Util
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static int Int(object o) => Convert.ToInt32(o);

    public static long Long(object o) => Convert.ToInt64(o);

    public static string String(object o) => Convert.ToString(o) ?? "";

    /// <summary>The value as a float rounded to two decimals, ties to even.</summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o), 2, MidpointRounding.ToEven);

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>A random integer from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A random float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float RandomF(float min, float max) => min + (max - min) * System.Random.Shared.NextSingle();

    /// <summary>
    /// Chip counts for display: up to 8 characters grouped in full, longer ones in millions, billions
    /// or trillions with two decimals, and "99999.99T" from 18 characters on (the sign counts).
    /// </summary>
    public static string MergeChip(long value)
    {
        var length = value.ToString().Length;
        return length switch
        {
            <= 8 => string.Format("{0:N0}", value),
            <= 11 => (value / 1000000d).ToString("0.00") + "M",
            <= 14 => (value / 1000000000d).ToString("0.00") + "B",
            <= 17 => (value / 1000000000000d).ToString("0.00") + "T",
            _ => "99999.99T",
        };
    }

    /// <summary>A count of seconds as days and started hours ("{0}天{1}小时"); "" when it is not a whole number.</summary>
    public static string GetTimeFormat(string time)
    {
        if (!long.TryParse(time, out var seconds)) return "";
        return string.Format("{0}天{1}小时", seconds / 86400, MathF.Ceiling((seconds % 86400) / 3600f));
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, truncated.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - s_epoch).TotalMilliseconds;

    /// <summary>Whole seconds (<paramref name="bflag"/>) or milliseconds since 1970-01-01 00:00 UTC, rounded to nearest, ties to even.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var since = DateTime.UtcNow - s_epoch;
        return Convert.ToInt64(bflag ? since.TotalSeconds : since.TotalMilliseconds);
    }
}
