using System.Globalization;

namespace IO;

/// <summary>Splits a launcher connection string "host:port"; the host is everything before the last ':'.</summary>
internal static class ConnectionString
{
    /// <summary>
    /// False, with the offending piece in <paramref name="badPort"/>, when the last ':'-separated piece is not a
    /// decimal 32-bit number. Throws for a string that names no port or no host at all, since nothing sensible
    /// can be started from it.
    /// </summary>
    public static bool TryParse(string? text, out string host, out int port, out string badPort)
    {
        if (text is null)
            throw new ArgumentException("the connection string is missing", nameof(text));
        var pieces = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
            throw new ArgumentException($"the connection string '{text}' names no port", nameof(text));

        host = "";
        badPort = pieces[^1];
        if (!int.TryParse(badPort, NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
            return false;

        var lastColon = text.LastIndexOf(':');
        if (lastColon < 0)
            throw new ArgumentException($"the connection string '{text}' has no host before the port", nameof(text));
        host = text[..lastColon];
        badPort = "";
        return true;
    }
}
