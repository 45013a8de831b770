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
/// parts of them it indexes by counts from other tables (metrics, glyph locations, character maps),
/// and every outline: a simple glyph's flags and coordinates lie inside its own extent, a compound
/// glyph names existing glyphs and nests at most <see cref="MaxComponentDepth"/> deep (the
/// rasteriser follows references by recursion, so a glyph that included itself overflowed the
/// stack), and a glyph's box is ordered and not absurdly larger than the line height (the bitmap
/// is allocated from it). Fonts with CFF outlines and no glyf table are refused: their outline
/// reader is not checked. A verdict is kept per file array, so a face is checked once.
/// </remarks>
internal static class FontTables
{
    /// <summary>Deeper nesting of compound glyphs than real fonts use (they stay below 4).</summary>
    public const int MaxComponentDepth = 8;

    // A glyph box may be this many line heights wide or tall.
    private const int MaxBoxInLineHeights = 64;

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
        }

        if (cmap.Length < 4 || head.Length < 54 || hhea.Length < 36 || maxp.Length < 6)
            return "the font lacks a table it needs (cmap, head, hhea or maxp)";
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (longMetrics == 0 || 4L * longMetrics + 2L * Math.Max(0, glyphCount - longMetrics) > hmtx.Length)
            return "the font's horizontal metrics are damaged";
        if (glyf.IsEmpty)
            return "the font has no TrueType outlines (glyf table); fonts with CFF outlines are not supported";
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
        if (!LocationsInside(loca, glyf, glyphCount, longOffsets))
            return "the font's glyph locations are damaged";
        // the rasteriser scales by the pixel size over ascender - descender
        var lineHeight = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]) - BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (lineHeight <= 0)
            return "the font's vertical metrics are damaged";
        var outlines = new Outlines(glyf, loca, glyphCount, longOffsets, lineHeight);
        if (outlines.FirstDamaged() is { } glyph)
            return $"the outline of glyph {glyph} is damaged";
        return CharacterMapsInside(cmap) ? "" : "the font's character map is damaged";
    }

    private static bool LocationsInside(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphCount, bool longOffsets)
    {
        var entrySize = longOffsets ? 4 : 2;
        if ((glyphCount + 1L) * entrySize > loca.Length)
            return false;
        long previous = 0;
        for (var i = 0; i <= glyphCount; i++)
        {
            var location = Location(loca, i, longOffsets);
            // a location before the previous one has no end: the rasteriser would read on past it
            if (location > glyf.Length || location < previous)
                return false;
            previous = location;
        }
        return true;
    }

    private static long Location(ReadOnlySpan<byte> loca, int glyph, bool longOffsets) => longOffsets
        ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * glyph)..])
        : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * glyph)..]);

    /// <summary>Walks every glyph as the rasteriser reads it, without trusting a count or an offset.</summary>
    private readonly ref struct Outlines(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int glyphCount, bool longOffsets, int lineHeight)
    {
        private readonly ReadOnlySpan<byte> _glyf = glyf;
        private readonly ReadOnlySpan<byte> _loca = loca;
        // 0 not yet known, otherwise the glyph's nesting depth (1 for a simple glyph)
        private readonly byte[] _depths = new byte[glyphCount];

        /// <summary>The first glyph the rasteriser cannot read safely, or null.</summary>
        public int? FirstDamaged()
        {
            for (var g = 0; g < glyphCount; g++)
            {
                if (Depth(g, 1) == 0)
                    return g;
            }
            return null;
        }

        // 0 when the glyph is damaged or nests deeper than allowed from this level.
        private int Depth(int g, int level)
        {
            if (level > MaxComponentDepth)
                return 0;
            if (_depths[g] != 0)
                return level + _depths[g] - 1 > MaxComponentDepth ? 0 : _depths[g];
            var start = (int)Location(_loca, g, longOffsets);
            var outline = _glyf[start..(int)Location(_loca, g + 1, longOffsets)];
            var depth = outline.IsEmpty ? 1 : OutlineDepth(outline, level);
            if (depth == 0)
                return 0;
            _depths[g] = (byte)depth;
            return depth;
        }

        private int OutlineDepth(ReadOnlySpan<byte> outline, int level)
        {
            if (outline.Length < 10 || !BoxFits(outline))
                return 0;
            int contours = BinaryPrimitives.ReadInt16BigEndian(outline);
            if (contours > 0)
                return SimpleFits(outline, contours) ? 1 : 0;
            return contours == 0 ? 1 : CompoundDepth(outline, level); // any negative count is read as compound
        }

        private bool BoxFits(ReadOnlySpan<byte> outline)
        {
            int xMin = BinaryPrimitives.ReadInt16BigEndian(outline[2..]), yMin = BinaryPrimitives.ReadInt16BigEndian(outline[4..]);
            int xMax = BinaryPrimitives.ReadInt16BigEndian(outline[6..]), yMax = BinaryPrimitives.ReadInt16BigEndian(outline[8..]);
            var limit = (long)MaxBoxInLineHeights * lineHeight;
            return xMin <= xMax && yMin <= yMax && xMax - xMin <= limit && yMax - yMin <= limit;
        }

        private static bool SimpleFits(ReadOnlySpan<byte> outline, int contours)
        {
            var position = 10 + 2 * contours;
            if (position + 2 > outline.Length)
                return false;
            var points = BinaryPrimitives.ReadUInt16BigEndian(outline[(position - 2)..]) + 1;
            position += 2 + BinaryPrimitives.ReadUInt16BigEndian(outline[position..]);
            long coordinateBytes = 0;
            for (var point = 0; point < points;)
            {
                if (position >= outline.Length)
                    return false;
                var flag = outline[position++];
                var repeat = 0;
                if ((flag & 8) != 0)
                {
                    if (position >= outline.Length)
                        return false;
                    repeat = outline[position++];
                }
                var taken = Math.Min(1 + repeat, points - point);
                var x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                var y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                coordinateBytes += (long)taken * (x + y);
                point += taken;
            }
            return position + coordinateBytes <= outline.Length;
        }

        private int CompoundDepth(ReadOnlySpan<byte> outline, int level)
        {
            var position = 10;
            var deepest = 0;
            int flags;
            do
            {
                if (position + 4 > outline.Length)
                    return 0;
                flags = BinaryPrimitives.ReadUInt16BigEndian(outline[position..]);
                int component = BinaryPrimitives.ReadUInt16BigEndian(outline[(position + 2)..]);
                position += 4;
                if (component >= glyphCount)
                    return 0;
                if ((flags & 2) != 0)
                    position += (flags & 1) != 0 ? 4 : 2;
                position += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (position > outline.Length)
                    return 0;
                var depth = Depth(component, level + 1);
                if (depth == 0)
                    return 0;
                deepest = Math.Max(deepest, depth);
            }
            while ((flags & 0x20) != 0);
            return deepest + 1;
        }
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
            // Format 4 is read through its segment count; its four arrays must fit its length, and so
            // must the glyph ids its range offsets point at.
            if (format == 4 && !SegmentsInside(sub[..(int)length]))
                return false;
            if (format == 0 && length < 6 + 256)
                return false;
            if (format == 6 && (length < 10 || 10L + 2L * BinaryPrimitives.ReadUInt16BigEndian(sub[8..]) > length))
                return false;
            // Formats 12 and 13 are searched through their group count.
            if (format is 12 or 13 && (length < 16 || 16L + 12L * BinaryPrimitives.ReadUInt32BigEndian(sub[12..]) > length))
                return false;
        }
        return true;
    }

    private static bool SegmentsInside(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14)
            return false;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        if (16L + 8L * segments > sub.Length)
            return false;
        for (var i = 0; i < segments; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * i)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * i)..]);
            var rangeAt = 16 + 6 * segments + 2 * i;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
            if (rangeOffset != 0 && start <= end && (long)rangeAt + rangeOffset + 2L * (end - start) + 2 > sub.Length)
                return false;
        }
        return true;
    }

    private static uint Tag(string name) =>
        (uint)name[0] << 24 | (uint)name[1] << 16 | (uint)name[2] << 8 | name[3];
}
