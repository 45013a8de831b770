using System.IO.Compression;
using System.Security.Cryptography;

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
/// packaged game module).
/// </remarks>
public static class BundlePacker
{
    public const string LuaEntryFolder = "lua";

    /// <summary>
    /// Packs every file below <paramref name="sourceFolder"/> into "&lt;bundle name&gt;.abdata" in
    /// <paramref name="targetFolder"/> and returns its path. Bundle names are lower case, as the engine
    /// names bundles.
    /// </summary>
    public static string PackBundle(string sourceFolder, string bundleName, string targetFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new DirectoryNotFoundException($"no bundle folder '{sourceFolder}'");
        var name = bundleName.ToLowerInvariant();
        if (!FilesList.IsPlainFileName(name)) throw new ArgumentException($"'{bundleName}' is not a plain bundle name", nameof(bundleName));
        Directory.CreateDirectory(targetFolder);
        var path = Path.Combine(targetFolder, name + ZEBFrame_AppConst.ExtName);
        var luaBundle = name.EndsWith("lua", StringComparison.Ordinal);
        using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/').ToLowerInvariant();
                if (luaBundle)
                {
                    if (!relative.EndsWith(".lua", StringComparison.Ordinal)) continue;
                    relative = LuaEntryFolder + "/" + name + "/" + relative[..^4] + ".bytes";
                }
                zip.CreateEntryFromFile(file, relative, CompressionLevel.Optimal);
            }
        }
        ZEBFrame_EncryptionFile.SaveEncryption(path);
        return path;
    }

    /// <summary>Writes the list file naming <paramref name="fileNames"/> (files of <paramref name="folder"/>) with their MD5 and size.</summary>
    public static void WriteList(string folder, string listFileName, IEnumerable<string> fileNames)
    {
        var lines = fileNames.Select(name =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            return $"{name}={Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length}\n";
        });
        File.WriteAllText(Path.Combine(folder, listFileName), string.Concat(lines));
    }

    /// <summary>Packs a hall source folder (layout above) into a package folder with its StreamingAssets.</summary>
    public static void PackHall(string sourceFolder, string packageFolder)
    {
        var assets = Path.Combine(packageFolder, HallApplication.StreamingAssetsFolder);
        Directory.CreateDirectory(assets);
        CopyIfPresent(Path.Combine(sourceFolder, BuildSettings.FileName), Path.Combine(packageFolder, BuildSettings.FileName));
        CopyIfPresent(Path.Combine(sourceFolder, "ChannelId.txt"), Path.Combine(assets, "ChannelId.txt"));
        PackBundles(Path.Combine(sourceFolder, "hall"), assets, ZEBFrame_AppConst.AssetsConfig + ".ablist");
        var games = Path.Combine(sourceFolder, "games");
        if (!Directory.Exists(games)) return;
        foreach (var module in Directory.EnumerateDirectories(games).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(module);
            PackBundles(module, Path.Combine(assets, name), name + ZEBFrame_AppConst.AssetsConfig + ".ablist");
        }
    }

    private static void PackBundles(string folder, string target, string listFileName)
    {
        Directory.CreateDirectory(target);
        var names = new List<string>();
        if (Directory.Exists(folder))
        {
            foreach (var bundle in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
                names.Add(Path.GetFileName(PackBundle(bundle, Path.GetFileName(bundle), target)));
        }
        WriteList(target, listFileName, names);
    }

    private static void CopyIfPresent(string from, string to)
    {
        if (File.Exists(from)) File.Copy(from, to, overwrite: true);
    }
}
