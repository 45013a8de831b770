using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.Framework.Tests.Platform;

/// <summary>The public-key pin: exact upper-case text accepts, anything else refuses.</summary>
public sealed class CertificatePinTests
{
    private static readonly X509Certificate2 s_server = Certificate("CN=hall.example");
    private static readonly X509Certificate2 s_other = Certificate("CN=other.example");

    private static X509Certificate2 Certificate(string subject)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    public static TheoryData<string, byte[], bool> Cases => new()
    {
        // The server's own key, as the pin is written: accepted.
        { s_server.GetPublicKeyString(), s_server.RawData, true },
        // The same key in lower case: the comparison is by character, so refused.
        { s_server.GetPublicKeyString().ToLowerInvariant(), s_server.RawData, false },
        // Another server's certificate: refused.
        { s_server.GetPublicKeyString(), s_other.RawData, false },
        // Bytes that are no certificate: refused, not thrown.
        { s_server.GetPublicKeyString(), [1, 2, 3], false },
        // An empty pin matches nothing.
        { "", s_server.RawData, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pinned_handler_accepts_only_the_exact_public_key_text(string pin, byte[] certificate, bool accepted) =>
        Assert.Equal(accepted, new WebRequestCertificateHandler(pin, ignoreCheck: false).ValidateCertificate(certificate));

    [Fact]
    public void Without_the_pin_check_a_certificate_the_platform_did_not_accept_is_refused() =>
        // Outside a handshake the platform has accepted nothing, whatever the pin says.
        Assert.False(new WebRequestCertificateHandler(s_server.GetPublicKeyString(), ignoreCheck: true).ValidateCertificate(s_server.RawData));
}
