using System.Text;

namespace Corvane.Engine;

/// <summary>Reads file bytes as text the way every engine text does: UTF-8 unless a byte order mark says otherwise.</summary>
internal static class TextBytes
{
    /// <summary>The text of <paramref name="bytes"/>; the byte order mark is not part of it.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
