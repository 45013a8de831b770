using System.Globalization;

namespace Corvane;

/// <summary>
/// A parsed list file (".ablist"): one "name=value" line per file, in first-seen order, where a later
/// line of the same name replaces the value. A value of the form "md5,size" (what the packer writes)
/// also gives the file's expected MD5 and size, which extraction checks before opening a bundle.
/// </summary>
internal sealed class FilesList
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, (string Md5, long Size)> Checksums { get; } = new(StringComparer.Ordinal);

    public static FilesList Parse(string content)
    {
        var list = new FilesList();
        foreach (var line in content.Split('\n'))
        {
            var pieces = line.Split('=');
            if (pieces.Length != 2) continue;
            var key = pieces[0];
            var text = pieces[1].Trim();
            var parts = text.Split(',');
            list.Values[key] = parts.Length == 2 ? parts[0].Trim() : text;
            if (parts.Length == 2 && IsMd5(parts[0].Trim()) && long.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                list.Checksums[key] = (parts[0].Trim().ToLowerInvariant(), size);
            else
                list.Checksums.Remove(key);
        }
        return list;
    }

    /// <summary>
    /// A key names a file directly inside the list's folder. Anything else ("/", "\", "..", a rooted
    /// name or a NUL) is outside input that could reach beyond the data folder.
    /// </summary>
    public static bool IsPlainFileName(string key) =>
        key.Length > 0 && !key.Contains('/') && !key.Contains('\\') && !key.Contains("..", StringComparison.Ordinal)
        && !key.Contains('\0') && !Path.IsPathRooted(key);

    private static bool IsMd5(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);
}
