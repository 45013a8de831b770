namespace quillnet.Tests.Transport;

/// <summary>Builds the frames a peer sends, written out byte by byte so tests do not share the session's encoder.</summary>
internal static class Wire
{
    /// <summary>One frame: length, fragment byte, slice.</summary>
    public static byte[] Frame(byte fragment, params byte[] slice) =>
        [(byte)(slice.Length + 1), (byte)((slice.Length + 1) >> 8), fragment, .. slice];

    /// <summary>A whole message in one frame.</summary>
    public static byte[] Message(params byte[] message) => Frame(1, message);

    public static byte[] Ascii(string text) => System.Text.Encoding.ASCII.GetBytes(text);
}
