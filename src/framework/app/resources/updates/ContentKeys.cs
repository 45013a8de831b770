using NSec.Cryptography;

namespace Corvane;

/// <summary>
/// The Ed25519 keys that sign a content server's catalogue: the private key stays with whoever packs the content
/// (a key file, base64 of the 32-byte seed), the public key goes into the hall package's build settings
/// ("contentKey", base64 of the 32 raw bytes), and the hall trusts only a catalogue it verifies.
/// </summary>
public static class ContentKeys
{
    private static readonly SignatureAlgorithm s_algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair as (private seed, public key), each base64.</summary>
    public static (string PrivateKey, string PublicKey) Create()
    {
        using var key = Key.Create(s_algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey)));
    }

    /// <summary>The public key of a private key (base64 both); false when the text is no key.</summary>
    public static bool TryPublicKeyOf(string privateKey, out string publicKey)
    {
        publicKey = "";
        if (!TryImportPrivate(privateKey, out var key)) return false;
        using (key)
            publicKey = Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));
        return true;
    }

    /// <summary>The signature of <paramref name="data"/> (base64); false when the private key text is no key.</summary>
    public static bool TrySign(string privateKey, ReadOnlySpan<byte> data, out string signature)
    {
        signature = "";
        if (!TryImportPrivate(privateKey, out var key)) return false;
        using (key)
            signature = Convert.ToBase64String(s_algorithm.Sign(key, data));
        return true;
    }

    /// <summary>Whether <paramref name="signature"/> (base64) is <paramref name="publicKey"/>'s signature of the data.</summary>
    public static bool Verify(string publicKey, ReadOnlySpan<byte> data, string signature)
    {
        Span<byte> raw = stackalloc byte[32];
        Span<byte> sig = stackalloc byte[64];
        if (!Convert.TryFromBase64String(publicKey.Trim(), raw, out var keyLength) || keyLength != 32) return false;
        if (!Convert.TryFromBase64String(signature.Trim(), sig, out var sigLength) || sigLength != 64) return false;
        return PublicKey.TryImport(s_algorithm, raw, KeyBlobFormat.RawPublicKey, out var key) && key is not null
            && s_algorithm.Verify(key, data, sig);
    }

    private static bool TryImportPrivate(string privateKey, out Key key)
    {
        key = null!;
        Span<byte> seed = stackalloc byte[32];
        if (!Convert.TryFromBase64String(privateKey.Trim(), seed, out var length) || length != 32) return false;
        return Key.TryImport(s_algorithm, seed, KeyBlobFormat.RawPrivateKey, out key!,
            new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
    }
}
