using System.IO.Compression;

namespace Corvane.Engine;

/// <summary>
/// Which archive entries a bundle accepts. An entry name is a relative path inside the bundle: one
/// that climbs out ("../x", "ok/../../up.png"), starts at a root ("/abs/x", "C:x") or holds a NUL
/// would reach outside any folder the bundle is released into, and a symbolic link entry is a link
/// target, not data.
/// </summary>
internal static class BundleEntryNames
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    /// <summary>Null when the entry may be used; otherwise why it may not.</summary>
    public static string? Refusal(ZipArchiveEntry entry)
    {
        var name = entry.FullName;
        if (name.Contains('\0'))
            return "its name holds a NUL character";
        if (name.StartsWith('/') || name.StartsWith('\\'))
            return "its name is an absolute path";
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':')
            return "its name starts with a drive letter";
        if (name.Split('/', '\\').Contains(".."))
            return "its name climbs out of the bundle with '..'";
        // the high half of the external attributes is the Unix mode when an archiver on Unix wrote it
        if (((entry.ExternalAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink)
            return "it is a symbolic link";
        return null;
    }
}
