namespace Corvane.Engine;

/// <summary>A TrueType or OpenType font file held in memory, the input of glyph rasterising.</summary>
public sealed class FontFace
{
    private static int s_nextId;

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
}
