using System.Security.Cryptography;

namespace Corvane;

/// <summary>
/// Writes a content folder for a content server: each game module of a folder of module sources packed into
/// "&lt;content&gt;/&lt;module&gt;/" (its bundles and list file, incrementally as the packer does), and the catalogue of
/// those modules, signed (a folder left there by an earlier pack of another module is not in it). A module's version is the UTC time of the pack that changed its list; an
/// unchanged module keeps the version it had.
/// </summary>
public static class ContentPacker
{
    /// <summary>Packs every module folder of <paramref name="modulesFolder"/> into <paramref name="contentFolder"/> and signs the catalogue.</summary>
    public static IReadOnlyList<CatalogueEntry> Pack(string modulesFolder, string contentFolder, string privateKey, string minHallVersion,
        Action<PackedBundle>? bundlePacked = null, Func<DateTime>? now = null)
    {
        if (!Directory.Exists(modulesFolder)) throw new PackException($"no module source folder '{modulesFolder}'");
        if (!ContentKeys.TryPublicKeyOf(privateKey, out _)) throw new PackException("the signing key is no Ed25519 private key (base64 of 32 bytes)");
        var previous = ReadPrevious(contentFolder);
        var packed = new List<string>();
        foreach (var module in Directory.EnumerateDirectories(modulesFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(module);
            if (!ContentCatalogue.IsModuleName(name)) throw new PackException($"'{name}' is not a module name a catalogue can hold (letters, digits, '_' and '-')");
            BundlePacker.PackModule(module, Path.Combine(contentFolder, name), bundlePacked);
            packed.Add(name);
        }
        var stamp = ContentCatalogue.Stamp((now ?? (() => DateTime.UtcNow))());
        var entries = new List<CatalogueEntry>();
        foreach (var name in packed)
        {
            var listPath = Path.Combine(contentFolder, name, ListName(name));
            var list = File.ReadAllBytes(listPath);
            var md5 = Convert.ToHexStringLower(MD5.HashData(list));
            var parsed = FilesList.Parse(System.Text.Encoding.UTF8.GetString(list));
            var size = list.Length + parsed.Checksums.Values.Sum(c => c.Size);
            var version = previous?.Find(name) is { } old && old.ListMd5 == md5 ? old.Version : stamp;
            entries.Add(new CatalogueEntry(name, version, size, md5, minHallVersion));
        }
        var bytes = ContentCatalogue.Write(entries);
        ContentKeys.TrySign(privateKey, bytes, out var signature);
        try
        {
            File.WriteAllBytes(Path.Combine(contentFolder, ContentCatalogue.FileName), bytes);
            File.WriteAllText(Path.Combine(contentFolder, ContentCatalogue.SignatureFileName), signature + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write the catalogue: {e.Message}", e);
        }
        return entries;
    }

    /// <summary>The list file of a module, as the packer names it.</summary>
    public static string ListName(string module) => module + ZEBFrame_AppConst.AssetsConfig + ".ablist";

    private static ContentCatalogue? ReadPrevious(string contentFolder)
    {
        var path = Path.Combine(contentFolder, ContentCatalogue.FileName);
        return File.Exists(path) && ContentCatalogue.TryParse(File.ReadAllBytes(path), out var catalogue, out _) ? catalogue : null;
    }
}
