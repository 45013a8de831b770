using System.Buffers.Binary;
using System.Text;
using Corvane;

/// <summary>
/// Text files kept enciphered in the writable area: a 16-byte head ("EncryptXX", 00 CC CC, body
/// length) followed by the XXTEA form of the text's UTF-8 bytes. The reader skips the head unread.
/// </summary>
public static class ZEBFrame_XXTeaFile
{
    private static readonly int s_nFileHeadLen = 16;
    private static readonly string s_strKey = FrameworkSettings.FixXXTeaKey();
    private static readonly string s_strFileType = "EncryptXX";
    private static readonly byte[] s_keyBytes = Encoding.UTF8.GetBytes(s_strKey);

    /// <summary>
    /// Writes <paramref name="pData"/> as an XXTEA file, creating its folder when missing. The file is
    /// written beside the target under a temporary name and then renamed over it, so a failed write
    /// leaves the previous file as it was.
    /// </summary>
    public static void SaveFileByXXTea(string strName, string pData)
    {
        var folder = Path.GetDirectoryName(strName);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);

        var body = XXTEA.Encrypt(Encoding.UTF8.GetBytes(pData), s_keyBytes);
        var file = new byte[s_nFileHeadLen + body.Length];
        var tagLength = Encoding.UTF8.GetBytes(s_strFileType, file);
        file[tagLength] = 0x00;
        file[tagLength + 1] = 0xCC;
        file[tagLength + 2] = 0xCC;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(tagLength + 3), body.Length);
        body.CopyTo(file, s_nFileHeadLen);

        var temporary = strName + "." + Path.GetRandomFileName() + ".tmp";
        var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            try
            {
                stream.Write(file);
                stream.Flush(flushToDisk: true);
            }
            finally
            {
                stream.Dispose();
            }
        }
        catch (Exception e)
        {
            File.Delete(temporary);
            // A write failure logs the same line as a read failure: that line is what readers of the log look for.
            FrameworkLog.Error("read " + strName + " error:" + e.Message);
            return;
        }

        try
        {
            File.Move(temporary, strName, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>
    /// The text stored in an XXTEA file; "" when the file is missing (nothing logged) or cannot be
    /// read or deciphered (an error line). A file too short to hold the head is refused with
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static string LoadFileByXXTea(string strName)
    {
        if (!File.Exists(strName)) return "";

        byte[] content;
        using (var stream = new FileStream(strName, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            try
            {
                content = new byte[stream.Length];
                stream.ReadExactly(content);
            }
            catch (Exception e)
            {
                FrameworkLog.Error("read " + strName + " error:" + e.Message);
                return "";
            }
        }
        if (content.Length < s_nFileHeadLen)
            throw new InvalidDataException($"{strName} has {content.Length} bytes, fewer than the {s_nFileHeadLen}-byte head.");

        var body = new byte[content.Length - s_nFileHeadLen];
        ByteCopy(content, s_nFileHeadLen, ref body, 0, body.Length);
        try
        {
            return Encoding.UTF8.GetString(XXTEA.Decrypt(body, s_keyBytes));
        }
        catch (Exception e)
        {
            FrameworkLog.Error("read " + strName + " error:" + e.Message);
            return "";
        }
    }

    /// <summary>Copies <paramref name="length"/> bytes; a refused copy is logged and leaves the target unchanged.</summary>
    public static void ByteCopy(byte[] Sdata, int Sindex, ref byte[] Tdata, int Tindex, int length)
    {
        try
        {
            Array.Copy(Sdata, Sindex, Tdata, Tindex, length);
        }
        catch (Exception e)
        {
            FrameworkLog.Error("ByteCopy:" + e);
        }
    }
}
