/*
 * Walks the table directory and tables of a TrueType file held in a byte array and turns tags,
 * characters and glyph numbers into byte ranges of that array. Table is the base of the lookups:
 * GlyphOf starts from cmap, while GlyphBytes and LocaEntries go through loca. Numbers are
 * big-endian, and returned offsets count from the start of the file. Nothing is cached, so a
 * lookup made after Rename sees the changed directory.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>Finds where the parts of an intact TrueType file are, to damage them on purpose.</summary>
internal sealed class FontLayout(byte[] file)
{
    public (int Offset, int Length) Table(string tag)
    {
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4)); i++)
        {
            // Directory records are 16 bytes each and follow a 12-byte header, so record 2 starts
            // at byte 44. Within one, the tag is at 0, the offset at 8 and the length at 12.
            var record = file.AsSpan(12 + 16 * i);
            if (Encoding.ASCII.GetString(record[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    public void Rename(string tag, string newTag)
    {
        // Overwrites the tag in the caller's own array. A tag that is not found changes nothing
        // and, unlike in Table, throws nothing.
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4)); i++)
        {
            if (Encoding.ASCII.GetString(file, 12 + 16 * i, 4) == tag)
                Encoding.ASCII.GetBytes(newTag, file.AsSpan(12 + 16 * i));
        }
    }

    /// <summary>The glyph a BMP character maps to, through the Windows Unicode (format 4) map.</summary>
    public int GlyphOf(int codepoint)
    {
        var (cmap, _) = Table("cmap");
        var span = file.AsSpan(cmap);
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(span[2..]); i++)
        {
            var record = span[(4 + 8 * i)..];
            // The subtable offset counts from the start of cmap, not from the record.
            var sub = span[(int)BinaryPrimitives.ReadUInt32BigEndian(record[4..])..];
            if (BinaryPrimitives.ReadUInt16BigEndian(record) != 3 || BinaryPrimitives.ReadUInt16BigEndian(sub) != 4)
                continue;
            // Format 4 stores twice the segment count. Its parallel arrays of two-byte entries
            // follow: ends at 14, then two padding bytes, starts, deltas and range offsets.
            var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
            for (var s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * s)..]);
                if (codepoint < start || codepoint > end)
                    continue;
                var delta = BinaryPrimitives.ReadInt16BigEndian(sub[(16 + 4 * segments + 2 * s)..]);
                var rangeAt = 16 + 6 * segments + 2 * s;
                int range = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
                // A nonzero range offset counts bytes from its own position in the file, hence
                // rangeAt in the sum. With a zero one the codepoint itself is the base: 65 with
                // delta -29 gives glyph 36. The mask below wraps the sum to 16 bits.
                var id = range == 0 ? codepoint : BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeAt + range + 2 * (codepoint - start))..]);
                return (id + delta) & 0xFFFF;
            }
        }
        throw new InvalidOperationException($"U+{codepoint:X4} is not in the font");
    }

    public (int Offset, int Length) GlyphBytes(int glyph)
    {
        var (glyf, _) = Table("glyf");
        var start = Location(glyph);
        // A glyph ends where the next one starts, so one without an outline gives length 0.
        return (glyf + start, Location(glyph + 1) - start);
    }

    /// <summary>The location entries of the given glyphs and of the glyphs after them (where each ends).</summary>
    public (int Offset, int Length) LocaEntries(IEnumerable<int> glyphs)
    {
        var (loca, _) = Table("loca");
        var size = LongOffsets ? 4 : 2;
        var first = glyphs.Min();
        // Covers the glyphs between the lowest and the highest too. For glyphs 5 and 7 with
        // two-byte entries the length is 2 * (7 - 5 + 2) = 8: entries 5, 6, 7 and the 8 that ends
        // glyph 7.
        return (loca + size * first, size * (glyphs.Max() - first + 2));
    }

    private bool LongOffsets => BinaryPrimitives.ReadInt16BigEndian(file.AsSpan(Table("head").Offset + 50)) != 0;

    private int Location(int glyph)
    {
        var loca = Table("loca").Offset;
        // The short form stores half the offset, so it is doubled here.
        return LongOffsets
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(loca + 4 * glyph))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(loca + 2 * glyph));
    }
}
