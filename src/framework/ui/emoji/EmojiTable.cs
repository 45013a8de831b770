using System.Globalization;
using Corvane;

/// <summary>
/// Reads the emoji table: lines split at line feeds, blank lines skipped, the first other line a
/// header, then tab-separated rows whose field 1 is the tag and fields 3 to 5 the cell's x, y and
/// size. A row that cannot be read is logged with its line number and left out.
/// </summary>
internal static class EmojiTable
{
    public static Dictionary<string, EmojiInfo> Parse(string text)
    {
        var table = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var headerPending = true;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (headerPending)
            {
                headerPending = false;
                continue;
            }
            var fields = line.Split('\t');
            if (fields.Length < 6 || !Number(fields[3], out var x) || !Number(fields[4], out var y) || !Number(fields[5], out var size))
            {
                FrameworkLog.Warning("emoji table line " + (n + 1) + " skipped: expected a tag and three numbers in six tab-separated fields");
                continue;
            }
            if (!table.TryAdd(fields[1], new EmojiInfo { x = x, y = y, size = size }))
                FrameworkLog.Warning("emoji table line " + (n + 1) + " skipped: " + fields[1] + " is listed already");
        }
        return table;
    }

    private static bool Number(string field, out float value) =>
        float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
