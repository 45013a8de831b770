/*
 * Checks that Util's RSA helpers undo each other and agree with a peer that uses the platform's
 * RSA directly. One key pair, exported as XML with and without its private part, serves all the
 * cases.
 */
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

public sealed class UtilRsaTests : IDisposable
{
    /// <summary>
    /// Static, so the costly key generation happens once and not for each case.
    /// </summary>
    private static readonly RSA s_key = RSA.Create(1024);
    private static readonly string s_public = s_key.ToXmlString(includePrivateParameters: false);
    private static readonly string s_private = s_key.ToXmlString(includePrivateParameters: true);

    private readonly World _world = TestWorld.Create();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("password=1234")]
    [InlineData("玩家登录令牌")]
    public void Text_round_trips_through_the_key_pair(string text)
    {
        var cipher = Util.RSAEncrypt(s_public, text);

        // The cipher is one block of the key's size, 1024 / 8 = 128 bytes, even for empty text.
        Assert.Equal(128, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, Util.RSADecrypt(s_private, cipher));
    }

    [Fact]
    public void Both_sides_speak_utf16le_under_pkcs1_padding()
    {
        // One side bypasses Util, because a wrong encoding or padding used in both helpers would
        // still round-trip.
        var fromPeer = Convert.ToBase64String(s_key.Encrypt(Encoding.Unicode.GetBytes("对端"), RSAEncryptionPadding.Pkcs1));
        Assert.Equal("对端", Util.RSADecrypt(s_private, fromPeer));

        var toPeer = s_key.Decrypt(Convert.FromBase64String(Util.RSAEncrypt(s_public, "服务器")), RSAEncryptionPadding.Pkcs1);
        Assert.Equal("服务器", Encoding.Unicode.GetString(toPeer));
    }

    [Fact]
    public void A_public_key_cannot_decrypt()
    {
        var cipher = Util.RSAEncrypt(s_public, "x");
        // The public XML lacks the private values. ThrowsAny also accepts derived exceptions,
        // which differ between platforms.
        Assert.ThrowsAny<CryptographicException>(() => Util.RSADecrypt(s_public, cipher));
    }
}
