namespace Corvane.Engine;

/// <summary>A TrueType or OpenType font file; glyphs are rasterised from it when text needs them.</summary>
public sealed class Font : Asset
{
    private static int s_fallbackChanges;
    private byte[] _fileBytes;
    private Font? _fallback;
    private float _fallbackScale = 1;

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

    /// <summary>
    /// The size the fallback's characters draw at, as a share of the text's size: 1 (the default) draws them at the
    /// same line height. A fallback with a smaller em (its letters smaller at the same line height) is set larger so
    /// the two scripts match. The fallback's own fallback scales on top of this. Must be above 0.
    /// </summary>
    public float FallbackScale
    {
        get => _fallbackScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"font '{Name}': a fallback scale must be a finite number above 0");
            _fallbackScale = value;
            Interlocked.Increment(ref s_fallbackChanges);
        }
    }

    /// <summary>Counts changes of any font's fallback or its scale, so the renderer knows when a chain it resolved is stale.</summary>
    internal static int FallbackChanges => Volatile.Read(ref s_fallbackChanges);

    private protected override void ReleaseData() => _fileBytes = [];
}
