using System.Security.Cryptography;
using System.Text;

namespace Corvane.DemoServer;

/// <summary>
/// The secret that binds a guest account to whoever created it: 128 random bits as 32 hexadecimal digits. The store
/// keeps only SHA-256 of a per-account salt followed by the token, and a login is checked in constant time.
/// </summary>
public static class GuestToken
{
    public const int SaltBytes = 16;
    private const int TokenBytes = 16;

    public static string Create() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] CreateSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] Hash(byte[] salt, string token) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(token)]);

    /// <summary>True when <paramref name="token"/> is the one whose hash was stored; its time does not depend on where they differ.</summary>
    public static bool Matches(byte[] salt, byte[] hash, string token) => CryptographicOperations.FixedTimeEquals(Hash(salt, token), hash);
}
