using System.Security.Cryptography;
using System.Text;

namespace Corvane;

public sealed partial class Util
{
    /// <summary>
    /// Enciphers the UTF-16LE bytes of <paramref name="content"/> with the public key given as XML
    /// key-value text, PKCS#1 v1.5 padding; the result in Base64.
    /// </summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Deciphers Base64 <paramref name="content"/> with the private key given as XML key-value text, PKCS#1 v1.5 padding, as UTF-16LE text.</summary>
    public static string RSADecrypt(string privatekey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privatekey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(content), RSAEncryptionPadding.Pkcs1));
    }
}
