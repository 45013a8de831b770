using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Corvane;

/// <summary>
/// Turns folders of assets and Lua sources into what a hall package carries: bundles (ZIP archives
/// with lower-case entry paths) disguised as ".abdata" files, and ".ablist" list files of
/// "name=md5,size" lines. A bundle whose name ends with "lua" carries the folder's ".lua" sources as
/// "lua/&lt;bundle name&gt;/&lt;path without .lua&gt;.bytes", which is what the script loader keys them by.
/// </summary>
/// <remarks>
/// <see cref="PackHall"/> reads a hall source folder laid out as:
/// <c>buildsettings.json</c> and <c>ChannelId.txt</c> (both optional), <c>hall/&lt;bundle&gt;/…</c> (one
/// folder per hall bundle) and <c>games/&lt;module&gt;/&lt;bundle&gt;/…</c> (one folder per bundle of each
/// packaged game module). <see cref="PackModule"/> reads one module folder, <c>&lt;module&gt;/&lt;bundle&gt;/…</c>.
/// Packing is incremental: a bundle records a fingerprint of its sources in its archive comment, and one
/// whose sources did not change is left as it is; a list file is rewritten only when its text changes.
/// Bad input (a missing folder, an unreadable file, a name the formats cannot hold) raises <see cref="PackException"/>.
/// </remarks>
public static class BundlePacker
{
    public const string LuaEntryFolder = "lua";
    public const string HallFolder = "hall";
    public const string GamesFolder = "games";

    /// <summary>The folder of a package that holds its bundles and lists.</summary>
    public const string StreamingAssetsFolder = "StreamingAssets";

    // Bumped when what a bundle holds for the same sources changes, so old bundles are rebuilt.
    private const string FingerprintPrefix = "corvane-pack 1 ";

    /// <summary>
    /// Packs every file below <paramref name="sourceFolder"/> into "&lt;bundle name&gt;.abdata" in
    /// <paramref name="targetFolder"/> and returns its path. Bundle names are lower case, as the engine
    /// names bundles.
    /// </summary>
    public static string PackBundle(string sourceFolder, string bundleName, string targetFolder) =>
        PackBundleIfChanged(sourceFolder, bundleName, targetFolder).Path;

    /// <summary>As <see cref="PackBundle"/>, and tells whether the file was written or already up to date.</summary>
    public static PackedBundle PackBundleIfChanged(string sourceFolder, string bundleName, string targetFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new PackException($"no bundle folder '{sourceFolder}'");
        var name = CheckName(bundleName, "bundle");
        var luaBundle = name.EndsWith("lua", StringComparison.Ordinal);
        var entries = ListEntries(sourceFolder, name, luaBundle);
        var fingerprint = Fingerprint(entries);
        var path = Path.Combine(targetFolder, name + ZEBFrame_AppConst.ExtName);
        if (ReadFingerprint(path) == fingerprint) return new PackedBundle(path, Written: false);

        try
        {
            Directory.CreateDirectory(targetFolder);
            using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
            {
                zip.Comment = fingerprint;
                foreach (var (entryName, file) in entries)
                    zip.CreateEntryFromFile(file, entryName, CompressionLevel.Optimal);
            }
            ZEBFrame_EncryptionFile.SaveEncryption(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write '{path}': {e.Message}", e);
        }
        return new PackedBundle(path, Written: true);
    }

    /// <summary>Writes the list file naming <paramref name="fileNames"/> (files of <paramref name="folder"/>) with their MD5 and size; true when its text changed.</summary>
    public static bool WriteList(string folder, string listFileName, IEnumerable<string> fileNames)
    {
        var lines = fileNames.Select(name =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            return $"{name}={Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length}\n";
        });
        var text = string.Concat(lines);
        var path = Path.Combine(folder, listFileName);
        if (File.Exists(path) && File.ReadAllText(path) == text) return false;
        File.WriteAllText(path, text);
        return true;
    }

    /// <summary>The bundle folders <see cref="PackHall"/> packs, in order: for progress and for checking a source before packing.</summary>
    public static IReadOnlyList<string> HallBundleFolders(string sourceFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new PackException($"no source folder '{sourceFolder}'");
        var folders = BundleFolders(Path.Combine(sourceFolder, HallFolder)).ToList();
        var games = Path.Combine(sourceFolder, GamesFolder);
        if (Directory.Exists(games))
        {
            foreach (var module in SubFolders(games))
                folders.AddRange(BundleFolders(module));
        }
        return folders;
    }

    /// <summary>Packs a hall source folder (layout above) into a package folder with its StreamingAssets.</summary>
    public static void PackHall(string sourceFolder, string packageFolder, Action<PackedBundle>? bundlePacked = null)
    {
        if (!Directory.Exists(Path.Combine(sourceFolder, HallFolder)))
            throw new PackException($"'{sourceFolder}' is no hall source folder: it has no '{HallFolder}' folder");
        var assets = Path.Combine(packageFolder, StreamingAssetsFolder);
        Directory.CreateDirectory(assets);
        CopyIfChanged(Path.Combine(sourceFolder, "ChannelId.txt"), Path.Combine(assets, "ChannelId.txt"));
        var changed = false;
        void Packed(PackedBundle packed)
        {
            changed |= packed.Written;
            bundlePacked?.Invoke(packed);
        }
        PackBundles(Path.Combine(sourceFolder, HallFolder), assets, ZEBFrame_AppConst.AssetsConfig + ".ablist", Packed);
        var games = Path.Combine(sourceFolder, GamesFolder);
        var modules = new List<string>();
        if (Directory.Exists(games))
        {
            foreach (var module in SubFolders(games))
            {
                var name = CheckName(Path.GetFileName(module), "module");
                PackModule(module, Path.Combine(assets, name), Packed);
                modules.Add(name);
            }
        }
        PackageSettings.Write(Path.Combine(sourceFolder, BuildSettings.FileName), Path.Combine(packageFolder, BuildSettings.FileName), modules, changed);
    }

    /// <summary>
    /// Packs a game module's folder (one folder per bundle) into <paramref name="targetFolder"/> with its list
    /// "&lt;module&gt;Manifeast.ablist"; the module is named after the folder.
    /// </summary>
    public static void PackModule(string moduleFolder, string targetFolder, Action<PackedBundle>? bundlePacked = null)
    {
        if (!Directory.Exists(moduleFolder)) throw new PackException($"no module folder '{moduleFolder}'");
        var name = CheckName(Path.GetFileName(Path.TrimEndingDirectorySeparator(moduleFolder)), "module");
        PackBundles(moduleFolder, targetFolder, name + ZEBFrame_AppConst.AssetsConfig + ".ablist", bundlePacked);
    }

    /// <summary>The folder of a development run's module (<c>_Game/&lt;module&gt;/</c>) that holds its Lua, read as scripts.</summary>
    public const string DevelopmentScriptFolder = "Script";

    /// <summary>
    /// Packs a development run's module folder, <c>_Game/&lt;module&gt;/</c>: every folder but <c>Script</c> (its Lua)
    /// and <c>spec</c> is a bundle, packed incrementally into <paramref name="targetFolder"/> with the module's list.
    /// </summary>
    public static void PackDevelopmentModule(string moduleFolder, string moduleName, string targetFolder) =>
        PackBundles(moduleFolder, targetFolder, CheckName(moduleName, "module") + ZEBFrame_AppConst.AssetsConfig + ".ablist", null, DevelopmentScriptFolder);

    private static void PackBundles(string folder, string target, string listFileName, Action<PackedBundle>? bundlePacked, string? skip = null)
    {
        Directory.CreateDirectory(target);
        var names = new List<string>();
        foreach (var bundle in BundleFolders(folder).Where(f => Path.GetFileName(f) != skip))
        {
            var packed = PackBundleIfChanged(bundle, Path.GetFileName(bundle), target);
            names.Add(Path.GetFileName(packed.Path));
            bundlePacked?.Invoke(packed);
        }
        WriteList(target, listFileName, names);
    }

    /// <summary>The folder beside a module's bundles that holds its specs; it is never packed.</summary>
    public const string SpecFolder = "spec";

    private static IEnumerable<string> BundleFolders(string folder) =>
        Directory.Exists(folder) ? SubFolders(folder).Where(f => Path.GetFileName(f) != SpecFolder) : [];

    private static IEnumerable<string> SubFolders(string folder) => Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal);

    // Entry names in archive order; two files whose names differ only in case would land on one entry.
    private static List<(string Entry, string File)> ListEntries(string sourceFolder, string bundleName, bool luaBundle)
    {
        var entries = new List<(string Entry, string File)>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/').ToLowerInvariant();
            if (luaBundle)
            {
                if (!relative.EndsWith(".lua", StringComparison.Ordinal)) continue;
                relative = LuaEntryFolder + "/" + bundleName + "/" + relative[..^4] + ".bytes";
            }
            if (seen.TryGetValue(relative, out var other))
                throw new PackException($"'{file}' and '{other}' differ only in case: both would be the bundle entry '{relative}'");
            seen.Add(relative, file);
            entries.Add((relative, file));
        }
        return entries;
    }

    private static string Fingerprint(List<(string Entry, string File)> entries)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (entry, file) in entries)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(entry + "\0"));
            hash.AppendData(ReadSource(file));
            hash.AppendData("\0"u8);
        }
        return FingerprintPrefix + Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static byte[] ReadSource(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read '{file}': {e.Message}", e);
        }
    }

    // The fingerprint an existing bundle was packed with, or null when there is none to trust.
    private static string? ReadFingerprint(string path)
    {
        try
        {
            var plain = ZEBFrame_EncryptionFile.LoadEncryption(path);
            if (plain == null) return null;
            using var zip = new ZipArchive(new MemoryStream(plain), ZipArchiveMode.Read);
            return zip.Comment;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Names become list keys ("name=md5,size") and file names: the list format cannot hold '=', ',' or line breaks.
    private static string CheckName(string name, string what)
    {
        var lower = name.ToLowerInvariant();
        if (!FilesList.IsPlainFileName(lower) || lower.IndexOfAny(['=', ',', '\r', '\n']) >= 0 || lower.Any(char.IsControl) || lower.Trim() != lower)
            throw new PackException($"the {what} name '{name}' cannot stand in a list file: use letters, digits, '_', '-' and '.'");
        return lower;
    }

    private static void CopyIfChanged(string from, string to)
    {
        if (!File.Exists(from)) return;
        var bytes = ReadSource(from);
        if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(to, bytes);
    }
}

/// <summary>A bundle file <see cref="BundlePacker"/> made: <paramref name="Written"/> is false when it was already up to date.</summary>
public readonly record struct PackedBundle(string Path, bool Written);

/// <summary>Packing stopped on bad input; the message says which folder, file or name and why.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
