namespace Corvane.Engine;

/// <summary>A TrueType or OpenType font file; glyphs are rasterised from it when text needs them.</summary>
public sealed class Font : Asset
{
    private static int s_fallbackChanges;
    private byte[] _fileBytes;
    private Font? _fallback;

    public Font(string name, byte[] fileBytes)
    {
        Name = name;
        _fileBytes = fileBytes;
    }

    public byte[] FileBytes => _fileBytes;

    /// <summary>
    /// The font a text draws a character from when this one has no glyph for it; that font may have a
    /// fallback of its own, tried next. Null (the default) draws every character from this font.
    /// A chain that leads back to this font is refused.
    /// </summary>
    public Font? Fallback
    {
        get => _fallback;
        set
        {
            for (var font = value; font is not null; font = font._fallback)
            {
                if (ReferenceEquals(font, this))
                    throw new ArgumentException($"font '{Name}' cannot fall back to '{value!.Name}': the fallback chain would lead back to '{Name}'", nameof(value));
            }
            _fallback = value;
            Interlocked.Increment(ref s_fallbackChanges);
        }
    }

    /// <summary>Counts changes of any font's fallback, so the renderer knows when a chain it resolved is stale.</summary>
    internal static int FallbackChanges => Volatile.Read(ref s_fallbackChanges);

    private protected override void ReleaseData() => _fileBytes = [];
}
