using System.Buffers.Binary;

namespace Corvane.Engine;

/// <summary>
/// Which characters a TrueType or OpenType file has a glyph for (its Unicode character map) and where
/// its baseline lies, read straight from the file. Font fallback needs both: the rasteriser draws a
/// missing character as the font's missing-glyph box instead of saying it is missing.
/// </summary>
/// <remarks>
/// Reads character maps of format 4 (the basic plane) and 12 (all planes), preferring 12. A file it
/// cannot read, or whose tables do not fit inside it, has no characters and a baseline at the top;
/// every read is bounds-checked, so a damaged file is never read past its end.
/// </remarks>
internal sealed class FontCoverage
{
    private static readonly FontCoverage s_none = new([], 0, 0, 0);

    private readonly byte[] _file;
    private readonly int _map;     // offset of the chosen subtable in the file
    private readonly int _format;  // 4 or 12; 0 when the file has no readable map

    private FontCoverage(byte[] file, int map, int format, float ascent)
    {
        _file = file;
        _map = map;
        _format = format;
        Ascent = ascent;
    }

    /// <summary>Height of the ascender as a share of the line height (ascender minus descender).</summary>
    public float Ascent { get; }

    public static FontCoverage Read(byte[] file)
    {
        ReadOnlySpan<byte> data = file;
        if (data.Length < 12)
            return s_none;
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + 16L * tableCount > data.Length)
            return s_none;
        long cmap = -1, cmapLength = 0, hhea = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
                return s_none;
            if (tag == 0x636D6170) // cmap
                (cmap, cmapLength) = (offset, length);
            else if (tag == 0x68686561 && length >= 8) // hhea
                hhea = offset;
        }
        var ascent = 0f;
        if (hhea >= 0)
        {
            int above = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea + 4)..]);
            int below = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea + 6)..]);
            if (above - below > 0)
                ascent = (float)above / (above - below);
        }
        var (map, format) = cmap >= 0 ? ChooseMap(data.Slice((int)cmap, (int)cmapLength)) : (-1, 0);
        return format == 0 ? new FontCoverage(file, 0, 0, ascent) : new FontCoverage(file, (int)cmap + map, format, ascent);
    }

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a glyph other than the missing-glyph one.</summary>
    public bool Contains(int codepoint) => _format switch
    {
        12 => GlyphInGroups(codepoint) != 0,
        4 => codepoint <= 0xFFFF && GlyphInSegments(codepoint) != 0,
        _ => false,
    };

    // Unicode subtables, best first: full repertoire (format 12), then the basic plane (format 4).
    private static (int Offset, int Format) ChooseMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
            return (-1, 0);
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * count > cmap.Length)
            return (-1, 0);
        (int Offset, int Format) best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 8 > cmap.Length)
                continue;
            var sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            if (format == 12 && Format12Fits(sub))
                return ((int)offset, 12);
            if (format == 4 && best.Format == 0 && Format4Fits(sub))
                best = ((int)offset, 4);
        }
        return best;
    }

    private static bool Format12Fits(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 16)
            return false;
        long length = BinaryPrimitives.ReadUInt32BigEndian(sub[4..]);
        long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        return length <= sub.Length && 16 + 12 * groups <= length;
    }

    private static bool Format4Fits(ReadOnlySpan<byte> sub)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(sub[2..]);
        if (length > sub.Length || length < 14)
            return false;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        return 16L + 8L * segments <= length;
    }

    private int GlyphInGroups(int codepoint)
    {
        var sub = _file.AsSpan(_map);
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var group = sub.Slice(16 + 12 * middle, 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            if ((uint)codepoint < start)
                high = middle - 1;
            else if ((uint)codepoint > end)
                low = middle + 1;
            else
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(group[8..]) + ((uint)codepoint - start));
        }
        return 0;
    }

    private int GlyphInSegments(int codepoint)
    {
        var sub = _file.AsSpan(_map, BinaryPrimitives.ReadUInt16BigEndian(_file.AsSpan(_map + 2)));
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        // Segments are sorted by their last character; find the first that ends at or after it.
        int low = 0, high = segments - 1, found = -1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            if (BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * middle)..]) >= codepoint)
            {
                found = middle;
                high = middle - 1;
            }
            else
            {
                low = middle + 1;
            }
        }
        if (found < 0)
            return 0;
        int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * found)..]);
        if (codepoint < start)
            return 0;
        int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(16 + 4 * segments + 2 * found)..]);
        var rangeAt = 16 + 6 * segments + 2 * found;
        int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
        if (rangeOffset == 0)
            return (codepoint + delta) & 0xFFFF;
        var at = rangeAt + rangeOffset + 2 * (codepoint - start);
        if (at + 2 > sub.Length)
            return 0;
        int glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }
}
