namespace Corvane;

/// <summary>
/// The keys of the encrypted storage. Each has a built-in default; a host (or the packer) may
/// replace it at start-up, before the storage class that uses it is first touched. From then on the
/// key is fixed for the process, and a later change is refused, since files written with one key
/// only read back with the same one. Outside this assembly the keys can be set, never read, and
/// they are never logged.
/// </summary>
public static class FrameworkSettings
{
    private const int BundleKeyLength = 16;

    private static string s_xxteaKey = "Olbd fsih sawm pats teh qeiut rdee bnak!~o~";
    private static string s_bundleKey = "Qv_nTrHs_KmBwLzE";
    private static bool s_xxteaKeyFixed;
    private static bool s_bundleKeyFixed;

    /// <summary>Key of the XXTEA text files; its first 16 UTF-8 bytes take part in the cipher.</summary>
    public static string XXTeaKey
    {
        internal get => s_xxteaKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (s_xxteaKeyFixed) throw new InvalidOperationException("The XXTEA key is already in use and can no longer change.");
            s_xxteaKey = value;
        }
    }

    /// <summary>Key of the keyed bundle heads: 16 characters, ASCII letters and "_".</summary>
    public static string BundleKey
    {
        internal get => s_bundleKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!IsValidBundleKey(value))
                throw new ArgumentException($"The bundle key must be {BundleKeyLength} characters, ASCII letters and '_'.", nameof(value));
            if (s_bundleKeyFixed) throw new InvalidOperationException("The bundle key is already in use and can no longer change.");
            s_bundleKey = value;
        }
    }

    internal static string FixXXTeaKey()
    {
        s_xxteaKeyFixed = true;
        return s_xxteaKey;
    }

    internal static string FixBundleKey()
    {
        s_bundleKeyFixed = true;
        return s_bundleKey;
    }

    private static bool IsValidBundleKey(string key) =>
        key.Length == BundleKeyLength && key.All(c => c == '_' || char.IsAsciiLetter(c));
}
