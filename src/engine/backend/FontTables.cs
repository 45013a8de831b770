using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Checks the table directory of a TrueType or OpenType file before the native rasteriser sees it.
/// That rasteriser trusts every offset in the file, so a truncated or damaged font made it read past
/// the end of the data and end the process; here such a file is refused with a reason instead.
/// </summary>
/// <remarks>
/// Covered: the signature, every table lying inside the file, the tables the rasteriser needs and the
/// parts of them it indexes by counts from other tables (metrics, glyph locations, character maps).
/// The outlines themselves are not walked. A verdict is kept per file array, so a face is checked once.
/// </remarks>
internal static class FontTables
{
    private static readonly ConditionalWeakTable<byte[], string> s_verdicts = [];

    /// <summary>True when the file can be handed to the rasteriser; otherwise the reason.</summary>
    public static bool TryValidate(byte[] file, out string error)
    {
        error = s_verdicts.GetValue(file, static f => Check(f));
        return error.Length == 0;
    }

    private static string Check(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
            return "not a TrueType or OpenType font";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag == Tag("ttcf"))
            return "a font collection (.ttc) is not supported; use a single .ttf or .otf";
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
            return "not a TrueType or OpenType font";
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (12 + 16L * tableCount > file.Length)
            return "the font file is cut short in its table directory";

        ReadOnlySpan<byte> cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default;
        var hasCff = false;
        for (var i = 0; i < tableCount; i++)
        {
            var record = file.Slice(12 + 16 * i, 16);
            var name = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length)
                return "the font file is cut short: a table lies past its end";
            var table = file.Slice((int)offset, (int)length);
            if (name == Tag("cmap")) cmap = table;
            else if (name == Tag("head")) head = table;
            else if (name == Tag("hhea")) hhea = table;
            else if (name == Tag("hmtx")) hmtx = table;
            else if (name == Tag("maxp")) maxp = table;
            else if (name == Tag("loca")) loca = table;
            else if (name == Tag("glyf")) glyf = table;
            else if (name == Tag("CFF ")) hasCff = true;
        }

        if (cmap.Length < 4 || head.Length < 54 || hhea.Length < 36 || maxp.Length < 6)
            return "the font lacks a table it needs (cmap, head, hhea or maxp)";
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (longMetrics == 0 || 4L * longMetrics + 2L * Math.Max(0, glyphCount - longMetrics) > hmtx.Length)
            return "the font's horizontal metrics are damaged";
        if (!glyf.IsEmpty || !loca.IsEmpty)
        {
            if (!LocationsInside(loca, glyf, glyphCount, longOffsets: BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0))
                return "the font's glyph locations are damaged";
        }
        else if (!hasCff)
        {
            return "the font has no outlines (glyf or CFF table)";
        }
        return CharacterMapsInside(cmap) ? "" : "the font's character map is damaged";
    }

    private static bool LocationsInside(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphCount, bool longOffsets)
    {
        var entrySize = longOffsets ? 4 : 2;
        if ((glyphCount + 1L) * entrySize > loca.Length)
            return false;
        for (var i = 0; i <= glyphCount; i++)
        {
            var location = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..])
                : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]);
            if (location > glyf.Length)
                return false;
        }
        return true;
    }

    private static bool CharacterMapsInside(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * count > cmap.Length)
            return false;
        for (var i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 4 > cmap.Length)
                return false;
            var sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            var length = format switch
            {
                0 or 2 or 4 or 6 => BinaryPrimitives.ReadUInt16BigEndian(sub[2..]),
                14 => BinaryPrimitives.ReadUInt32BigEndian(sub[2..]),
                _ => sub.Length >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(sub[4..]) : long.MaxValue,
            };
            if (length > sub.Length)
                return false;
            // Format 4 is read through its segment count; its four arrays must fit its length.
            if (format == 4 && (length < 14 || 16L + 4L * BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) > length))
                return false;
            // Formats 12 and 13 are searched through their group count.
            if (format is 12 or 13 && (length < 16 || 16L + 12L * BinaryPrimitives.ReadUInt32BigEndian(sub[12..]) > length))
                return false;
        }
        return true;
    }

    private static uint Tag(string name) =>
        (uint)name[0] << 24 | (uint)name[1] << 16 | (uint)name[2] << 8 | name[3];
}
