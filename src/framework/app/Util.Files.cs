namespace Corvane;

public sealed partial class Util
{
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>The whole text of the file, or "" when it is missing.</summary>
    public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The whole content of the file, or null when it is missing.</summary>
    public static byte[]? ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Writes the text as UTF-8, replacing the file; its folder is created when missing.</summary>
    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        File.WriteAllText(path, content);
    }

    /// <summary>Writes the bytes, replacing the file; its folder is created when missing.</summary>
    public static void WriteBytes(string path, byte[] content)
    {
        CreateDirectory(path);
        File.WriteAllBytes(path, content);
    }

    public static void WriteAllLines(string path, string[] lines) => File.WriteAllLines(path, lines);

    public static string LoadFileByXXTea(string path) => ZEBFrame_XXTeaFile.LoadFileByXXTea(path);

    public static void SaveFileByXXTea(string path, string content) => ZEBFrame_XXTeaFile.SaveFileByXXTea(path, content);

    /// <summary>Creates the folder that contains <paramref name="path"/>; a path ending with "/" names that folder itself.</summary>
    public static void CreateDirectory(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes the folder with everything in it, if it exists.</summary>
    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Deletes the file. On Windows it is renamed first, so that a file still held open elsewhere
    /// leaves its name free at once.
    /// </summary>
    public static void RemoveFile(string path)
    {
        if (GetPlatform() == "WIN32" && File.Exists(path))
        {
            var doomed = path + ".del";
            File.Move(path, doomed, overwrite: true);
            File.Delete(doomed);
        }
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Moves <paramref name="path"/> over <paramref name="newpath"/>; true also when there is nothing
    /// to move, false when a step fails. Both naming the same file leaves it as it is: removing the
    /// target first would delete the only copy.
    /// </summary>
    public static bool RenameFile(string path, string newpath)
    {
        try
        {
            if (File.Exists(path) && Path.GetFullPath(path) != Path.GetFullPath(newpath))
            {
                RemoveFile(newpath);
                File.Move(path, newpath);
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Leaves the folder empty: deletes it with its content and creates it again. A path that names
    /// a file-system root ("" becomes "/") is refused, since clearing it would wipe every file the
    /// process may delete.
    /// </summary>
    public static void ClearDirectory(string path)
    {
        if (!path.EndsWith('/')) path += "/";
        var full = Path.GetFullPath(path);
        if (Path.GetPathRoot(full) == full) throw new ArgumentException($"'{path}' is a file-system root, which is never cleared.", nameof(path));
        DeleteDirectory(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the files matching the wildcard <paramref name="pattern"/>; a missing folder is created empty.</summary>
    public static void DeleteSomeKindFiles(string dirPath, string pattern, bool recursion) =>
        DeleteMatching(dirPath, recursion, folder => Directory.GetFiles(folder, pattern));

    /// <summary>Deletes the files whose path ends with <paramref name="endStr"/>; a missing folder is created empty.</summary>
    public static void DeleteFilesEndsWith(string dirPath, string endStr, bool recursion) =>
        DeleteMatching(dirPath, recursion, folder => Directory.GetFiles(folder).Where(f => f.EndsWith(endStr, StringComparison.Ordinal)));

    /// <summary>Paths of the files matching the wildcard <paramref name="format"/>, in sub-folders too when <paramref name="allDir"/>.</summary>
    public static string[] GetDirFiles(string dirPath, string format, bool allDir) =>
        Directory.GetFiles(dirPath, format, allDir ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);

    private static void DeleteMatching(string dirPath, bool recursion, Func<string, IEnumerable<string>> matches)
    {
        if (!Directory.Exists(dirPath))
        {
            ClearDirectory(dirPath);
            return;
        }
        foreach (var file in matches(dirPath)) File.Delete(file);
        if (!recursion) return;
        foreach (var folder in Directory.GetDirectories(dirPath)) DeleteMatching(folder, recursion, matches);
    }
}
