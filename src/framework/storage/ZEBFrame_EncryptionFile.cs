using System.Text;
using Corvane;

/// <summary>
/// Bundle files in disguise: the plain file behind a head of 13 copies of a marker derived from the
/// file's own name and the bundle key. The content itself is not enciphered, and the reader derives
/// the head length from the current file name alone.
/// </summary>
public static class ZEBFrame_EncryptionFile
{
    private static readonly string Key = FrameworkSettings.FixBundleKey();
    private static readonly int KeyDuplicated = 13;

    /// <summary>
    /// Puts the head in front of the plain file at <paramref name="filepath"/>, unless the file already
    /// starts with the whole head. The new file is written under a temporary name beside it and renamed
    /// over it, so a failed write leaves the plain file as it was.
    /// </summary>
    public static void SaveEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            FrameworkLog.Info("(EncryptionFile)文件不存在：" + filepath);
            return;
        }

        var marker = Encoding.UTF8.GetBytes(TextEncrypt(Path.GetFileName(filepath), Key));
        var plain = File.ReadAllBytes(filepath);
        var head = BuildHead(marker);
        // A disguised empty file is exactly the head; a plain file that merely starts with one marker copy is not disguised.
        if (plain.Length >= head.Length && plain.AsSpan(0, head.Length).SequenceEqual(head))
        {
            FrameworkLog.Info("已经加过密：" + filepath);
            return;
        }

        var temporary = filepath + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(head);
                stream.Write(plain);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, filepath, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>
    /// The plain bytes of a disguised file, or null when it does not exist. A file shorter than the
    /// head its name calls for is refused with <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[]? LoadEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            FrameworkLog.Info("(EncryptionFile)文件不存在：" + filepath);
            return null;
        }

        return Unwrap(filepath, File.ReadAllBytes(filepath));
    }

    /// <summary>The plain bytes of a disguised file's content already read from <paramref name="filepath"/>.</summary>
    internal static byte[] Unwrap(string filepath, byte[] content)
    {
        var headLength = KeyDuplicated * Encoding.UTF8.GetByteCount(TextDecrypt(Path.GetFileName(filepath), Key));
        if (content.Length < headLength)
            throw new InvalidDataException($"{filepath} has {content.Length} bytes, fewer than the {headLength}-byte head of its name.");
        return content.AsSpan(headLength).ToArray();
    }

    private static byte[] BuildHead(byte[] marker)
    {
        var head = new byte[KeyDuplicated * marker.Length];
        for (var i = 0; i < KeyDuplicated; i++) marker.CopyTo(head, i * marker.Length);
        return head;
    }

    /// <summary>XOR of each UTF-16 unit with the key unit at the same index, the key repeating.</summary>
    private static string TextEncrypt(string content, string secretKey) =>
        string.Create(content.Length, (content, secretKey), static (units, state) =>
        {
            for (var i = 0; i < units.Length; i++)
                units[i] = (char)(state.content[i] ^ state.secretKey[i % state.secretKey.Length]);
        });

    /// <summary>XOR is its own inverse.</summary>
    private static string TextDecrypt(string content, string secretKey) => TextEncrypt(content, secretKey);
}
