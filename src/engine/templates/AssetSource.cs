using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// Where a template, scene or material came from, so that its asset references resolve:
/// {"asset": name} in the same bundle, {"bundle": b, "asset": name} in an open bundle of that
/// name, {"file": relative path} beside a template or scene read from a folder (never outside it).
/// </summary>
public sealed class AssetSource
{
    private readonly Dictionary<(string, Type), Asset> _files = new();

    internal AssetSource(World world, AssetBundle? bundle, string? folder)
    {
        World = world;
        Bundle = bundle;
        Folder = folder is null ? null : Path.GetFullPath(folder);
    }

    public World World { get; }

    public AssetBundle? Bundle { get; }

    public string? Folder { get; }

    internal Asset? Resolve(JsonObject reference, Type type, out string error)
    {
        error = "";
        string? asset = (string?)reference["asset"], bundleName = (string?)reference["bundle"], file = (string?)reference["file"];
        if (file is not null) return LoadFile(file, type, out error);
        if (asset is null)
        {
            error = "an asset reference names \"asset\" or \"file\"";
            return null;
        }
        var bundle = bundleName is null ? Bundle : World.Bundles.Find(bundleName);
        if (bundle is null)
        {
            error = bundleName is null ? $"no bundle to take '{asset}' from" : $"no open bundle '{bundleName}'";
            return null;
        }
        var found = bundle.LoadAsset(asset, type);
        if (found is null) error = $"bundle '{bundle.Name}' has no {type.Name} '{asset}'";
        return found;
    }

    private Asset? LoadFile(string relative, Type type, out string error)
    {
        error = "";
        if (Folder is null)
        {
            error = $"file reference '{relative}' outside a folder source";
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        // A folder given as "pkg/" keeps its separator through GetFullPath; a second one would match nothing.
        var inside = Path.EndsInDirectorySeparator(Folder) ? Folder : Folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            error = $"file reference '{relative}' leaves the folder";
            return null;
        }
        if (_files.TryGetValue((full, type), out var cached) && cached.IsAlive) return cached;
        var kind = AssetKinds.FromPath(full);
        var concrete = ContentReader.ResolveType(kind, type);
        if (concrete is null)
        {
            error = $"'{relative}' cannot be loaded as {type.Name}";
            return null;
        }
        if (!File.Exists(full))
        {
            error = $"file '{relative}' not found";
            return null;
        }
        if (!RealPath.IsInside(Folder, full))
        {
            error = $"file reference '{relative}' leaves the folder through a symbolic link";
            return null;
        }
        Texture? whole = null;
        if (concrete == typeof(Sprite))
        {
            // the texture's own reason, such as a picture too large to decode
            whole = (Texture?)LoadFile(relative, typeof(Texture), out error);
            if (whole is null) return null;
        }
        Func<Texture>? texture = whole is null ? null : () => whole;
        if (new FileInfo(full).Length > AssetBundle.MaxEntryBytes)
        {
            error = $"'{relative}' is larger than the {AssetBundle.MaxEntryBytes >> 20} MiB an asset may hold";
            return null;
        }
        if (!ContentReader.TryDecode(kind, full, File.ReadAllBytes(full), World.Codecs, out var decoded, out error))
        {
            error = $"'{relative}': {error}";
            return null;
        }
        var built = ContentReader.Build(kind, concrete, AssetKinds.ShortName(full), decoded, this, texture);
        _files[(full, type)] = built;
        return built;
    }
}
