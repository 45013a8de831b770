namespace Corvane.Engine;

/// <summary>A TrueType or OpenType font file held in memory, the input of glyph rasterising.</summary>
public sealed class FontFace
{
    private static int s_nextId;
    private FontCoverage? _coverage;

    public FontFace(string name, byte[] fileData)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        if (fileData.Length == 0)
            throw new ArgumentException("a font file cannot be empty", nameof(fileData));
        Name = name;
        FileData = fileData;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }
    public byte[] FileData { get; }

    /// <summary>Process-unique key of this face in glyph caches.</summary>
    public int Id { get; }

    /// <summary>Whether the file has a glyph of its own for <paramref name="codepoint"/> (not the missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => Coverage.Contains(codepoint);

    /// <summary>Pixels from a line's top to its baseline at line height <paramref name="pixelSize"/>, as the rasteriser places it.</summary>
    public int BaselineAt(int pixelSize) => (int)(Coverage.Ascent * pixelSize);

    // Read on first use: only text with a fallback font asks.
    private FontCoverage Coverage => _coverage ??= FontCoverage.Read(FileData);
}
