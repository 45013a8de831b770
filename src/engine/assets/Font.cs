namespace Corvane.Engine;

/// <summary>A TrueType or OpenType font file; glyphs are rasterised from it when text needs them.</summary>
public sealed class Font : Asset
{
    private byte[] _fileBytes;

    public Font(string name, byte[] fileBytes)
    {
        Name = name;
        _fileBytes = fileBytes;
    }

    public byte[] FileBytes => _fileBytes;

    private protected override void ReleaseData() => _fileBytes = [];
}
