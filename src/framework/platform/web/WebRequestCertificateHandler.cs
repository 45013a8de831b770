using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corvane.Engine;

/// <summary>
/// Pins a web request's server to one public key: the certificate is accepted exactly when the
/// upper-case hexadecimal text of its public key equals the pin, letter case included. Without the
/// check, the platform's standard validation decides alone.
/// </summary>
public sealed class WebRequestCertificateHandler : CertificateHandler
{
    private readonly string _publicKey = "";
    private readonly bool _ignoreCheckKey;

    public WebRequestCertificateHandler(string publicKey, bool ignoreCheck)
    {
        _publicKey = publicKey ?? "";
        _ignoreCheckKey = ignoreCheck;
    }

    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (_ignoreCheckKey) return PlatformAccepts;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(certificate.GetPublicKeyString(), _publicKey, StringComparison.Ordinal);
        }
        catch (CryptographicException)
        {
            // Bytes that are no certificate match no pin.
            return false;
        }
    }
}
