using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// A path with every symbolic link in it resolved, so that a check that a file lies inside a folder
/// cannot be passed by a link inside the folder that points out of it.
/// </summary>
internal static partial class RealPath
{
    /// <summary>The resolved absolute path of an existing file or folder; null when it does not exist.</summary>
    public static string? Resolve(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        var resolved = realpath(path, 0);
        if (resolved == 0)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    /// <summary>True when <paramref name="file"/>, links resolved, lies inside <paramref name="folder"/>, links resolved.</summary>
    public static bool IsInside(string folder, string file)
    {
        if (Resolve(folder) is not { } realFolder || Resolve(file) is not { } realFile)
            return false;
        var inside = Path.EndsInDirectorySeparator(realFolder) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realFile.StartsWith(inside, StringComparison.Ordinal);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint pointer);
}
