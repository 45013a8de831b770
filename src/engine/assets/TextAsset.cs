namespace Corvane.Engine;

/// <summary>Raw bytes of a text or binary file (.txt .bytes .json .csv), with a text view.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as text: UTF-8 unless a byte order mark says otherwise; the mark is not part of the text.</summary>
    public string Text => _text ??= TextBytes.Decode(_bytes);

    private protected override void ReleaseData()
    {
        _bytes = [];
        _text = null;
    }
}
