namespace Corvane.Engine;

/// <summary>
/// Decides whether an HTTPS server's certificate is accepted, in place of the platform's own
/// check. A request given a handler calls <see cref="ValidateCertificate"/> with the certificate's
/// DER bytes during the TLS handshake, on the request's worker thread; a handler that wants the
/// platform's verdict as well (trusted chain, validity period, host name) reads
/// <see cref="PlatformAccepts"/>. Without a handler, only the platform's check applies.
/// </summary>
public abstract class CertificateHandler
{
    [ThreadStatic] private static bool t_platformAccepts;

    /// <summary>True when the platform's standard validation accepted the certificate being checked.</summary>
    protected static bool PlatformAccepts => t_platformAccepts;

    /// <summary>True to accept the server certificate <paramref name="certificateData"/> (DER bytes).</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    /// <summary>Asks the handler about a certificate whose platform check gave <paramref name="platformAccepts"/>.</summary>
    public bool Check(byte[] certificateData, bool platformAccepts)
    {
        t_platformAccepts = platformAccepts;
        return ValidateCertificate(certificateData);
    }
}
