using System.Text;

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
    public string Text => _text ??= Decode(_bytes);

    internal static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private protected override void ReleaseData()
    {
        _bytes = [];
        _text = null;
    }
}
