using System.IO.Compression;

namespace Corvane.Engine;

/// <summary>
/// An open asset bundle: a ZIP archive whose entries are asset paths. Assets are found by their
/// path or their short name (file name without its last extension, any case) and a type; loading
/// the same asset as the same type again gives the same object until the bundle is unloaded.
/// </summary>
/// <remarks>
/// Entries are read under a lock, so loads over frames (on worker threads) and loads at once can
/// run together. A bundle stays open until <see cref="Unload"/>.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The largest asset a bundle may hold once unpacked: 256 MiB.</summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>The largest JSON asset text (scene, template, material, skeleton, timeline): 32 MiB, far above real ones, so parsing stays bounded.</summary>
    public const long MaxJsonBytes = 32L << 20;

    private readonly object _gate = new();
    private readonly BundleRegistry _registry;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), Asset> _loaded = new();
    private readonly string[] _names;

    private AssetBundle(BundleRegistry registry, ZipArchive zip, string name)
    {
        _registry = registry;
        _zip = zip;
        Name = name;
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            var path = entry.FullName.Replace('\\', '/').ToLowerInvariant();
            if (!_byPath.TryAdd(path, entry))
            {
                // paths are looked up in lower case, so only the first of the two is reachable
                registry.Application.Log(LogSeverity.Warning,
                    $"Bundle '{name}': entries '{_byPath[path].FullName}' and '{entry.FullName}' differ only in letter case; '{entry.FullName}' is ignored");
                continue;
            }
            var shortName = AssetKinds.ShortName(path);
            if (!_byShortName.TryGetValue(shortName, out var paths)) _byShortName[shortName] = paths = new List<string>(1);
            paths.Add(path);
        }
        _names = _byPath.Keys.ToArray();
    }

    internal Application Application => _registry.Application;

    /// <summary>Opens a bundle from a stream it then owns; false with a reason when it is not a readable archive.</summary>
    internal static bool TryOpen(BundleRegistry registry, Stream stream, string name, out AssetBundle bundle, out string error)
    {
        bundle = null!;
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            foreach (var entry in zip.Entries)
            {
                if (BundleEntryNames.Refusal(entry) is { } refusal)
                {
                    zip.Dispose();
                    error = $"not a bundle: the entry '{entry.FullName.Replace("\0", "\\0")}' is refused: {refusal}";
                    return false;
                }
            }
            bundle = new AssetBundle(registry, zip, name);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            stream.Dispose();
            error = $"not a bundle: {e.Message}";
            return false;
        }
    }

    /// <summary>Every asset path, lower case, in archive order.</summary>
    public string[] GetAllAssetNames() => IsAlive ? (string[])_names.Clone() : [];

    public bool Contains(string name) => IsAlive && FindPaths(name).Count > 0;

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads an asset at once; <paramref name="type"/> null or <see cref="Asset"/> takes the first
    /// entry of that name. Null, with the reason logged, when there is none or it does not read.
    /// </summary>
    public Asset? LoadAsset(string name, Type? type = null)
    {
        if (!TryLocate(name, type, out var path, out var kind, out var concrete)) return null;
        if (TryCached(path, concrete, out var cached)) return cached;
        if (concrete == typeof(Sprite))
        {
            var texture = LoadAsset(path, typeof(Texture)) as Texture;
            return texture is null ? null : Remember(path, concrete, Sprite.Whole(texture));
        }
        if (!TryReadEntry(path, LimitOf(kind), out var bytes, out var reason))
        {
            _registry.Application.Log(LogSeverity.Error, $"Bundle '{Name}': cannot read '{path}': {reason}");
            return null;
        }
        if (!_registry.Reader.TryDecode(kind, path, bytes, out var decoded, out var error))
        {
            _registry.Application.Log(LogSeverity.Error, $"Bundle '{Name}': cannot load '{path}': {error}");
            return null;
        }
        return Build(path, kind, concrete, decoded);
    }

    /// <summary>Loads an asset over frames: reading and decoding run on a worker thread.</summary>
    public AssetLoading LoadAssetOverFrames(string name, Type? type = null)
    {
        var loading = new AssetLoading(this);
        if (!TryLocate(name, type, out var path, out var kind, out var concrete))
        {
            loading.FinishWith(null, _registry.Application);
        }
        else if (TryCached(path, concrete, out var cached))
        {
            loading.FinishWith(cached, _registry.Application);
        }
        else if (concrete == typeof(Sprite))
        {
            loading.StartSprite(path);
        }
        else
        {
            var reader = _registry.Reader;
            loading.Start(path, kind, concrete, Task.Run(() =>
            {
                if (!TryReadEntry(path, LimitOf(kind), out var bytes, out var reason)) return ((object?)null, $"cannot read '{path}': {reason}");
                return reader.TryDecode(kind, path, bytes, out var decoded, out var error) ? (decoded, "") : ((object?)null, error);
            }));
        }
        _registry.Operations.Track(loading);
        return loading;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadLoadedObjects"/> every asset loaded from it is
    /// released too; without, they stay usable and the bundle forgets them.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (!IsAlive) return;
        MarkDestroyed();
        lock (_gate) _zip.Dispose();
        if (unloadLoadedObjects)
            foreach (var asset in _loaded.Values) asset.Release();
        _loaded.Clear();
        _registry.Forget(this);
    }

    private protected override void DestroyCore(bool immediate) => Unload(unloadLoadedObjects: true);

    internal Asset Build(string path, AssetKind kind, Type concrete, object decoded)
    {
        if (TryCached(path, concrete, out var cached)) return cached;
        return Remember(path, concrete, _registry.Reader.Build(kind, concrete, AssetKinds.ShortName(path), decoded, this));
    }

    internal bool TryCached(string path, Type type, out Asset asset) =>
        _loaded.TryGetValue((path, type), out asset!) && asset.IsAlive;

    private Asset Remember(string path, Type type, Asset asset)
    {
        if (!IsAlive) return asset;
        asset.Bundle = this;
        _loaded[(path, type)] = asset;
        return asset;
    }

    private bool TryLocate(string name, Type? type, out string path, out AssetKind kind, out Type concrete)
    {
        path = "";
        kind = AssetKind.Unknown;
        concrete = null!;
        if (!IsAlive)
        {
            _registry.Application.Log(LogSeverity.Error, $"Bundle '{Name}' was unloaded; cannot load '{name}'");
            return false;
        }
        foreach (var candidate in FindPaths(name))
        {
            var candidateKind = AssetKinds.FromPath(candidate);
            if (_registry.Reader.Resolve(candidateKind, type) is not { } resolved) continue;
            (path, kind, concrete) = (candidate, candidateKind, resolved);
            return true;
        }
        return false;
    }

    private IReadOnlyList<string> FindPaths(string name)
    {
        var lower = name.Replace('\\', '/').ToLowerInvariant();
        if (_byPath.ContainsKey(lower)) return [lower];
        // "main.lua" is the short name of "main.lua.bytes"; "btn.png" asks for the short name "btn".
        var file = lower[(lower.LastIndexOf('/') + 1)..];
        if (_byShortName.TryGetValue(file, out var paths)) return paths;
        return _byShortName.TryGetValue(AssetKinds.ShortName(file), out paths) ? paths : [];
    }

    /// <summary>A ".scene" entry whose short name is <paramref name="name"/> (any case).</summary>
    internal bool TryFindScene(string name, out string path)
    {
        path = "";
        if (!IsAlive || !_byShortName.TryGetValue(name.ToLowerInvariant(), out var paths)) return false;
        path = paths.FirstOrDefault(p => AssetKinds.FromPath(p) == AssetKind.Scene) ?? "";
        return path.Length > 0;
    }

    /// <summary>The bytes of a scene entry; <see cref="IOException"/> with the reason when it does not read.</summary>
    internal byte[] ReadScene(string path) =>
        TryReadEntry(path, MaxJsonBytes, out var bytes, out var reason) ? bytes : throw new IOException($"cannot read '{path}': {reason}");

    // JSON kinds have a lower limit than media: they are parsed into objects many times their size.
    private static long LimitOf(AssetKind kind) =>
        kind is AssetKind.Template or AssetKind.Material or AssetKind.Scene or AssetKind.Skeleton or AssetKind.Timeline
            ? MaxJsonBytes
            : MaxEntryBytes;

    private bool TryReadEntry(string path, long limit, out byte[] bytes, out string reason)
    {
        bytes = [];
        lock (_gate)
        {
            if (!IsAlive)
            {
                reason = "the bundle is unloaded";
                return false;
            }
            try
            {
                var entry = _byPath[path];
                // The sizes in the archive are outside input: never trust them for an allocation.
                if (entry.Length > limit)
                {
                    reason = $"it declares {entry.Length} bytes unpacked, more than the {limit >> 20} MiB such an asset may hold";
                    return false;
                }
                using var stream = entry.Open();
                var buffer = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
                Span<byte> chunk = stackalloc byte[16 * 1024];
                int read;
                while ((read = stream.Read(chunk)) > 0)
                {
                    // More data than declared is a damaged or hostile archive.
                    if (buffer.Length + read > entry.Length)
                    {
                        reason = $"it unpacks to more than the {entry.Length} bytes it declares";
                        return false;
                    }
                    buffer.Write(chunk[..read]);
                }
                if (buffer.Length != entry.Length)
                {
                    reason = $"it unpacks to {buffer.Length} bytes, not the {entry.Length} it declares";
                    return false;
                }
                // A size in the header smaller than the data ends the read early; only the checksum shows it.
                if (ZipCrc32.Compute(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)) != entry.Crc32)
                {
                    reason = "its data does not match its checksum (damaged, or its declared size is wrong)";
                    return false;
                }
                bytes = buffer.ToArray();
                reason = "";
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                reason = "the archive data is damaged: " + e.Message;
                return false;
            }
        }
    }
}
